namespace Pelagrin.Framework;

public enum EnumKeyEvent
{
    /// <summary>The key is held.</summary>
    no = 0,
    /// <summary>The key went down in this frame.</summary>
    down = 1,
    /// <summary>The key went up in this frame.</summary>
    up = 2,
}
