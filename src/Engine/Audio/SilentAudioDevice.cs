namespace Pelagrin.Engine.Audio;

/// <summary>Stands in when there is no audio device: loads clips by checking the files, records every play, says so once.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly ILogger _log;
    private readonly Func<double> _time;
    private readonly List<AudioPlay> _plays = new();
    private bool _announced;

    /// <summary><paramref name="time"/> gives real seconds, so non-looping sounds end after their length.</summary>
    public SilentAudioDevice(ILogger log, Func<double>? time = null)
    {
        _log = log;
        _time = time ?? (() => 0);
    }

    /// <summary>Every Play and PlayOneShot so far, in order.</summary>
    public IReadOnlyList<AudioPlay> Plays => _plays;

    internal double Now => _time();

    /// <inheritdoc />
    public AudioClip? LoadClip(string path)
    {
        Announce();
        if (!File.Exists(path))
        {
            _log.Warn($"Sound file not found: {path}");
            return null;
        }
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), path, WavLength(path));
    }

    /// <inheritdoc />
    public IAudioPlayer CreatePlayer()
    {
        Announce();
        return new SilentAudioPlayer(this);
    }

    /// <inheritdoc />
    public void Update() { }

    internal void Record(AudioPlay play) => _plays.Add(play);

    private void Announce()
    {
        if (_announced) return;
        _announced = true;
        _log.Info("No audio device: sounds are silent");
    }

    // Length from a PCM WAV header; 0 when the file is something else.
    private static double WavLength(string path)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.BaseStream.Length < 44 || new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            var byteRate = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadBytes(8);
                    byteRate = r.ReadInt32();
                    r.ReadBytes(size - 12);
                }
                else if (id == "data") return byteRate > 0 ? (double)size / byteRate : 0;
                else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
        return 0;
    }
}
