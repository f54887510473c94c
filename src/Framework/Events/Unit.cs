namespace Pelagrin.Framework;

public class Unit
{
    protected string name = "";

    /// <summary>The name, or the object's default text while the name is empty.</summary>
    public virtual string Name
    {
        get => string.IsNullOrEmpty(name) ? base.ToString() ?? "" : name;
        set => name = value;
    }
}
