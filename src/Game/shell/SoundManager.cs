using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Game.shell;

/// <summary>Plays named effects once and keeps named looping sounds; the sound switch gates every start.</summary>
public class SoundManager : Component
{
    /// <summary>The current host's world's SoundManager.</summary>
    public static SoundManager? Instance
    {
        get => GameHost.CurrentOrNull?.World.Find<SoundManager>();
        set => GameHost.Current.World.Set(value);
    }

    private static readonly string[] ClipExtensions = { ".wav", ".ogg", ".mp3" };

    public IAudioPlayer? _audioSource;
    public Dictionary<string, AudioClip> _audioClips = new();
    public Dictionary<string, Node> _loopAudioGO = new();

    private readonly Dictionary<Node, IAudioPlayer> _loopPlayers = new();
    /// <summary>The one-shot player's own clip, started after <see cref="PlayAudioSource"/>; none by default.</summary>
    public AudioClip? AssignedClip;

    protected override void Awake()
    {
        if (Instance == null || Instance.Node == null || Instance.Node.IsDestroyed)
        {
            Instance = this;
        }
        var host = Host!;
        _audioSource = host.Audio.CreatePlayer();
        _audioClips = new Dictionary<string, AudioClip>();
        _loopAudioGO = new Dictionary<string, Node>();
        LoadClips(host);
    }

    public void PlaySound(string soundName)
    {
        if (!_audioClips.TryGetValue(soundName, out var clip))
        {
            Host!.Log.Info(soundName + "不存在");
            return;
        }
        if (!IsSoundOpen() || _audioSource == null) return;
        var volume = EffectsVolume;
        if (volume <= 0f) return;
        _audioSource.Volume = volume;
        _audioSource.PlayOneShot(clip);
    }

    /// <summary>The effects' volume, 0 (silent) to 1, under the sound switch; kept in the preferences.</summary>
    public static float EffectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set => GameHost.Current.Preferences.SetFloat(EffectsVolumeKey, Snapped(value));
    }

    /// <summary>The music's volume, 0 (silent) to 1; the background loop follows it at once.</summary>
    public static float MusicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set
        {
            GameHost.Current.Preferences.SetFloat(MusicVolumeKey, Snapped(value));
            Instance?.ApplyMusicVolume();
        }
    }

    // A press at the very end of a slider means off (or full), not the sliver short of it the pointer lands on.
    private static float Snapped(float value) => value < 0.05f ? 0f : value > 0.95f ? 1f : Math.Clamp(value, 0f, 1f);

    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MusicVolumeKey = "MusicVolume";

    // An absent or damaged value plays at full volume, as before there were sliders.
    private static float ReadVolume(string key) =>
        GameHost.Current.Preferences.GetFloat(key, 1f) is var v && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private void ApplyMusicVolume()
    {
        foreach (var player in _loopPlayers.Values) player.Volume = MusicVolume;
    }

    public void PlayButton() => PlaySound("button");

    public void PlayLoopSound(string soundName)
    {
        if (_loopAudioGO.ContainsKey(soundName) || !IsSoundOpen())
            return;
        if (!_audioClips.TryGetValue(soundName, out var clip))
        {
            Host!.Log.Info(soundName + "不存在");
            return;
        }
        var child = new Node(soundName);
        child.SetParent(Node);
        var player = Host!.Audio.CreatePlayer();
        player.Clip = clip;
        player.Loop = true;
        player.Volume = MusicVolume;
        _loopAudioGO[soundName] = child;
        _loopPlayers[child] = player;
        player.Play();
    }

    public void StopLoopSound(string soundName)
    {
        if (!_loopAudioGO.TryGetValue(soundName, out var child))
            return;
        if (_loopPlayers.Remove(child, out var player))
            player.Stop();
        child.Destroy();
        _loopAudioGO.Remove(soundName);
    }

    public void PlayBgm() => PlayLoopSound("bgm");

    /// <summary>Kept as a no-op: nothing stops the background music once it runs.</summary>
    public void StopBgm()
    {
    }

    /// <summary>
    /// Paused loops stay registered, so PlayLoopSound does nothing for such a name; ResumeSound
    /// continues it.
    /// </summary>
    public void PauseSound()
    {
        foreach (var player in _loopPlayers.Values)
            player.Pause();
    }

    public void ResumeSound()
    {
        foreach (var player in _loopPlayers.Values)
            player.Resume();
    }

    public void PlayAudioSource(AudioClip clip)
    {
        if (_audioSource == null)
            return;
        _audioSource.PlayOneShot(clip);
        if (AssignedClip != null)
        {
            _audioSource.Clip = AssignedClip;
            _audioSource.Play();
        }
    }

    /// <summary>The players of the running loops, by sound name (read by tests and the settings panel).</summary>
    internal IAudioPlayer? LoopPlayer(string soundName) =>
        _loopAudioGO.TryGetValue(soundName, out var child) && _loopPlayers.TryGetValue(child, out var p) ? p : null;

    private bool IsSoundOpen() => ReadSwitch("IsSoundOpen");

    /// <summary>A switch is on exactly when the stored integer is 1; an absent key reads on.</summary>
    internal static bool ReadSwitch(string key) => GameHost.Current.Preferences.GetInt(key, 1) == 1;

    private void LoadClips(GameHost host)
    {
        var folder = Path.Combine(host.Paths.AssetDir, "Sounds");
        if (!Directory.Exists(folder))
        {
            host.Log.Warn("Sounds folder missing: " + folder);
            return;
        }
        // Ordinal order settles which duplicate wins: button.mp3 sorts before button.ogg and
        // button.wav, so the mp3 is kept.
        foreach (var file in Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
        {
            // The extension is compared in lower case, but the clip name keeps its case: BGM.WAV
            // is stored as BGM, which a request for bgm misses.
            if (!ClipExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (_audioClips.ContainsKey(name))
            {
                host.Log.Warn("Duplicate sound clip name, kept the first: " + name);
                continue;
            }
            // A null clip leaves its name free, so a later file of the same name can still fill
            // it.
            var clip = host.Audio.LoadClip(file);
            if (clip != null)
                _audioClips[name] = clip;
        }
    }
}
