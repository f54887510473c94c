namespace Pelagrin.Engine;

/// <summary>Draws nothing (headless runs and tests); counts frames.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <inheritdoc />
    public void Draw(Stage stage) => FramesDrawn++;
}
