/*
 * Builds a modal message box from a prefab, fills in its texts and wires its buttons, then tears
 * it down once answered. PopCommessage hands the bound buttons to CommessageKeys, so Enter and Esc
 * take the same path as a tap. Each answer goes through CloseCommessage, which passes the chosen
 * callback on to CtrlObjScaleSmall to run after the dialog is destroyed.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.shell;

/// <summary>The message dialog: a text, a title and one or two buttons whose callbacks run after it closes.</summary>
public class Commessage : Component
{
    public Node PopCommessage(string Contenttext, string Tiptext, string? Turetext = null, string? Falsetext = null,
        Action? ClickTrue = null, Action? ClickFalse = null)
    {
        var dialog = Utils.Instance!.CreatPrefebInLayer(PrePath.CommessagePanel, 3);
        SetText(dialog, "CenterText", Contenttext);
        SetText(dialog, "CenterTip", Tiptext);
        var keys = dialog.GetComponent<CommessageKeys>() ?? dialog.AddComponent<CommessageKeys>();
        // ClickFalse alone picks the layout: when it is null the dialog gets one button, even if
        // Falsetext is given.
        if (ClickFalse != null)
        {
            dialog.Find("Type1")?.SetActive(false);
            dialog.Find("Type2")?.SetActive(true);
            var yes = Bind(dialog, "Type2/Yes", () => CloseCommessage(dialog, ClickTrue));
            var no = Bind(dialog, "Type2/No", () => CloseCommessage(dialog, ClickFalse));
            keys.Confirm = yes;
            keys.Cancel = no;
        }
        else
        {
            dialog.Find("Type1")?.SetActive(true);
            dialog.Find("Type2")?.SetActive(false);
            var ok = Bind(dialog, "Type1/Yes", () => CloseCommessage(dialog, ClickTrue));
            keys.Confirm = ok;
            // With a single button Esc presses it too, so ClickTrue runs whichever key closes the
            // dialog.
            keys.Cancel = ok;
        }
        CtrlObjScaleBig(dialog, dialog.Find("Mask"), null);
        return dialog;
    }

    public void CloseCommessage(Node trans, Action? action)
    {
        // Locked before the closing animation starts, because a second tap or key press during it
        // would run the callback again.
        foreach (var path in new[] { "Type1/Yes", "Type2/Yes", "Type2/No" })
        {
            var button = trans.Find(path)?.GetComponent<Button>();
            if (button != null)
                button.Interactable = false;
        }
        CtrlObjScaleSmall(trans, trans.Find("Mask"), action);
    }

    public void CtrlObjScaleBig(Node trans, Node? Mask, Action? action) =>
        PanelPop.In(trans, Mask, 1.1f, 0.1f, action);

    public void CtrlObjScaleSmall(Node trans, Node? Mask, Action? action) =>
        PanelPop.Out(trans, Mask, 1.1f, 0.1f, 0.1f, () =>
        {
            Utils.Instance!.DestoryObj(trans);
            action?.Invoke();
        });

    private static void SetText(Node dialog, string path, string value)
    {
        var text = dialog.Find(path)?.GetComponent<Text>();
        if (text != null)
            text.Value = value;
    }

    /// <summary>
    /// Returns null when the path or its Button is missing; CommessageKeys then swallows that key
    /// without acting.
    /// </summary>
    private static Button? Bind(Node dialog, string path, Action onTap)
    {
        var button = dialog.Find(path)?.GetComponent<Button>();
        button?.OnClick.AddListener(onTap);
        return button;
    }
}
