namespace Pelagrin.App.Tests;

/// <summary>A test that needs a real window: skipped with a reason where none can be had, except in CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available && !Display.Required)
            Skip = "no display: xvfb-run is not installed and DISPLAY is not set (apt-get install xvfb xauth)";
    }
}
