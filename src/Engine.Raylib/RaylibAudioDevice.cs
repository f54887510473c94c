using System.Diagnostics;
using Pelagrin.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Sound through the native audio device. Short clips are loaded whole (with a few aliases so one-shots
/// can overlap); looping players stream the file, which loops without a gap.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly ILogger _log;
    private readonly List<RaylibClip> _clips = new();
    private readonly List<RaylibAudioPlayer> _players = new();
    private bool _closed;

    private RaylibAudioDevice(ILogger log) => _log = log;

    /// <summary>
    /// Opens the default output. Without one (no sound card, no server) the engine's silent device stands in,
    /// so nothing is ever loaded into a device that is not there.
    /// </summary>
    public static IAudioDevice Open(ILogger log)
    {
        AlsaErrorSilencer.Install();
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady())
        {
            log.Info("Audio device ready");
            return new RaylibAudioDevice(log);
        }
        var clock = Stopwatch.StartNew();
        return new SilentAudioDevice(log, () => clock.Elapsed.TotalSeconds);
    }

    public AudioClip? LoadClip(string path)
    {
        if (_closed) return null;
        if (!File.Exists(path))
        {
            _log.Warn($"Sound file not found: {path}");
            return null;
        }
        var sound = Rl.LoadSound(path);
        if (!Rl.IsSoundValid(sound))
        {
            _log.Warn($"Sound file could not be read: {path}");
            return null;
        }
        var clip = new RaylibClip(path, sound);
        for (var i = 1; i < OneShotVoices; i++) clip.Voices.Add(Rl.LoadSoundAlias(sound));
        _clips.Add(clip);
        var seconds = sound.Stream.SampleRate > 0 ? (double)sound.FrameCount / sound.Stream.SampleRate : 0;
        return new AudioClip(Path.GetFileNameWithoutExtension(path), path, seconds, clip);
    }

    public IAudioPlayer CreatePlayer()
    {
        var player = new RaylibAudioPlayer(this);
        _players.Add(player);
        return player;
    }

    /// <summary>Feeds the music streams; call once per frame.</summary>
    public void Update()
    {
        if (_closed) return;
        foreach (var p in _players) p.Update();
    }

    internal ILogger Log => _log;
    internal bool Closed => _closed;

    /// <summary>Unloads every sound and stream, then closes the device.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var p in _players) p.Release();
        _players.Clear();
        foreach (var clip in _clips)
        {
            foreach (var alias in clip.Voices.Skip(1)) Rl.UnloadSoundAlias(alias);
            Rl.UnloadSound(clip.Voices[0]);
        }
        _clips.Clear();
        Rl.CloseAudioDevice();
    }
}

/// <summary>A clip held by the device: the sound plus aliases sharing its samples.</summary>
internal sealed class RaylibClip
{
    private int _next;

    public RaylibClip(string path, Sound sound)
    {
        Path = path;
        Voices.Add(sound);
    }

    public string Path { get; }
    public List<Sound> Voices { get; } = new();
    public Sound Main => Voices[0];

    /// <summary>The next voice for a one-shot, so rapid repeats overlap instead of cutting each other off.</summary>
    public Sound NextVoice()
    {
        var voice = Voices[_next];
        _next = (_next + 1) % Voices.Count;
        return voice;
    }
}
