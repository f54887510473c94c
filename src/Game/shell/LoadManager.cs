using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Game.shell;

/// <summary>Loads UI templates and keeps the registry of open panels by resource path.</summary>
public class LoadManager : SingleT<LoadManager>
{
    private readonly GameHost _host;

    public LoadManager(GameHost host) => _host = host;

    public Dictionary<string, Node> RootUIList = new();

    /// <summary>Builds the template's node tree; a missing template throws naming the path.</summary>
    public Node LoadPrefab(string name) => _host.Templates.Instantiate(name);

    /// <summary>A new object named after its path, at the top level of the scene, unregistered.</summary>
    public Node CreatPrefeb(string name)
    {
        var obj = LoadPrefab(name);
        obj.Name = name;
        obj.SetParent(_host.Stage);
        return obj;
    }

    public void AddUIList(string name, Node obj)
    {
        if (RootUIList.ContainsKey(name))
        {
            _host.Log.Info("此Panel已存在:" + name);
            return;
        }
        RootUIList.Add(name, obj);
    }

    public void RemoveUIList(Node obj)
    {
        string? path = null;
        foreach (var entry in RootUIList)
        {
            if (ReferenceEquals(entry.Value, obj))
                path = entry.Key;
        }
        if (path != null)
            RootUIList.Remove(path);
    }

    /// <summary>Shows the panel registered under the path again.</summary>
    public void OpenPrefeb(string name)
    {
        if (!RootUIList.TryGetValue(name, out var panel) || panel.IsDestroyed)
        {
            _host.Log.Warn("OpenPrefeb: no open panel is registered under " + name);
            return;
        }
        panel.SetActive(true);
    }

    public AudioClip? LoadAudioClip(string name)
    {
        var host = _host;
        var path = Path.Combine(host.Paths.AssetDir, name);
        foreach (var candidate in new[] { path, path + ".wav", path + ".ogg" })
        {
            if (File.Exists(candidate))
                return host.Audio.LoadClip(candidate);
        }
        host.Log.Warn("音频不存在:" + name);
        return null;
    }
}
