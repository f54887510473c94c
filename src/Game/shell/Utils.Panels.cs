/*
 * Creates panels from templates, places them under a UI layer, animates them and destroys them.
 * Layer panels are registered by path in the load manager, and DestoryObj drops that entry along
 * with the node. GlobalManager.Init must run first, or the layers are null.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.shell;

public partial class Utils
{
    public Node CreatPrefeb(string name, Node par)
    {
        var obj = _load.CreatPrefeb(name);
        obj.SetParent(par);
        obj.Rect.LocalScale = Vector3.One;
        obj.Rect.LocalPosition = Vector3.Zero;
        return obj;
    }

    public Node CreatPrefebInLayer(string name, int LayerNum)
    {
        var obj = _load.CreatPrefeb(name);
        var ui = _ui;
        var layer = LayerNum switch
        {
            3 => ui.Layer3,
            2 => ui.Layer2,
            1 => ui.Layer1,
            _ => null,
        };
        // With a number outside 1 to 3, the panel stays at the scene's top level but is still
        // registered.
        if (layer != null)
            obj.SetParent(layer, keepWorld: true);
        obj.Rect.LocalScale = Vector3.One;
        obj.Rect.LocalPosition = Vector3.Zero;
        // If the path is already registered, the older node keeps the entry and this one is
        // returned unregistered.
        _load.AddUIList(name, obj);
        return obj;
    }

    public Node CreatAdaptPrefebInLayer(string name, int LayerNum)
    {
        var obj = CreatPrefebInLayer(name, LayerNum);
        obj.Rect.OffsetMax = Vector2.Zero;
        obj.Rect.OffsetMin = Vector2.Zero;
        return obj;
    }

    public void DestoryObj(Node par)
    {
        _load.RemoveUIList(par);
        par.Destroy();
    }

    public void CtrlObjScaleBig(Node trans, Node? Mask = null, Action? action = null) =>
        PanelPop.In(trans, Mask, 1.2f, 0.2f, action);

    /// <summary>
    /// The panel is destroyed 0.4 s after the call (two 0.2 s steps), 0.1 s after the mask has
    /// faded.
    /// </summary>
    public void CtrlObjScaleSmall(Node trans, Node? Mask = null, Action? action = null) =>
        PanelPop.Out(trans, Mask, 1.2f, 0.2f, 0.3f, () =>
        {
            // Runs before the destroy, so the action can still use the panel.
            action?.Invoke();
            DestoryObj(trans);
        });

    /// <summary>Press feedback; the action runs 0.2 s after the tap and the button ignores taps meanwhile.</summary>
    public void ClickScale(Node trans, Action? action = null)
    {
        SoundManager.Instance?.PlayButton();
        var button = trans.GetComponent<Button>();
        if (button != null)
            button.Interactable = false;
        trans.ScaleTo(new Vector3(0.8f, 0.8f, 1f), 0.1f).OnComplete(() =>
            trans.ScaleTo(Vector3.One, 0.1f).OnComplete(() =>
            {
                // The finally block enables the button again even when the action throws.
                try
                {
                    action?.Invoke();
                }
                finally
                {
                    if (button != null)
                        button.Interactable = true;
                }
            }));
    }
}
