namespace Pelagrin.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions(string? DataDir, bool Headless, string? Screenshot, int? Frames, string? Server, string? Screen = null,
    string? Resources = null, (int Width, int Height)? Window = null);
