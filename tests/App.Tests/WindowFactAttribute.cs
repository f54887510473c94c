namespace Pelagrin.App.Tests;

/// <summary>A test that needs a real window: skipped with a reason where none can be had, except in CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool _needsXvfb;

    public WindowFactAttribute() => Decide();

    /// <summary>The test starts its own Xvfb with special options, so a desktop display will not do.</summary>
    public bool NeedsXvfb
    {
        get => _needsXvfb;
        set
        {
            _needsXvfb = value;
            Decide();
        }
    }

    private void Decide()
    {
        var available = _needsXvfb ? VirtualScreen.Xvfb != null : Display.Available;
        Skip = available || Display.Required
            ? null
            : _needsXvfb
                ? "Xvfb is not installed (apt-get install xvfb)"
                : "no display: Xvfb is not installed and DISPLAY is not set (apt-get install xvfb)";
    }
}
