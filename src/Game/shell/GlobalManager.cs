/*
 * Init builds the UI root once and caches its three layer nodes, which stay null until then; Utils
 * parents panels under them.
 */
using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>The UI root with its three drawing layers.</summary>
public class GlobalManager : SingleT<GlobalManager>
{
    private readonly LoadManager _load;

    public GlobalManager(LoadManager load) => _load = load;

    public Node? GlobaUI;
    public Node? Layer1;
    public Node? Layer2;
    public Node? Layer3;

    public Node Init()
    {
        // A repeat call returns the existing root, so panels already under its layers stay.
        if (GlobaUI != null)
            return GlobaUI;
        GlobaUI = _load.CreatPrefeb(PrePath.GlobalUIPanel);
        Layer1 = GlobaUI.Find("Canvas/Layer1");
        Layer2 = GlobaUI.Find("Canvas/Layer2");
        Layer3 = GlobaUI.Find("Canvas/Layer3");
        return GlobaUI;
    }
}
