namespace Pelagrin.Engine.Audio;

/// <summary>A loaded sound; <see cref="Handle"/> is the device's own data.</summary>
public sealed class AudioClip
{
    /// <summary>A clip named <paramref name="name"/> loaded from <paramref name="path"/>.</summary>
    public AudioClip(string name, string path, double lengthSeconds = 0, object? handle = null)
    {
        Name = name;
        Path = path;
        LengthSeconds = lengthSeconds;
        Handle = handle;
    }

    /// <summary>File name without extension ("button").</summary>
    public string Name { get; }
    /// <summary>The file it was loaded from.</summary>
    public string Path { get; }

    /// <summary>Length when known, else 0.</summary>
    public double LengthSeconds { get; }
    /// <summary>The device's own data for the sound.</summary>
    public object? Handle { get; }
}
