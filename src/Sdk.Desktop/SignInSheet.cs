/*
 * Shows a modal account picker on the host's stage and hands the outcome to one callback. Show
 * creates the full-window root, stores the accounts and the callback on the component, has Build
 * lay out the card, and then selects the first account. Taps on a row go to Select, which moves
 * the highlight and renames the continue button. Both buttons and the Enter and Escape keys end in
 * Finish, which removes the sheet and reports the selected account or null.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// The account picker a desktop sign-in stand-in shows inside the window: a dimmed backdrop that takes
/// every tap, a card with the accounts, "Continue as …" and "Cancel". Enter continues, Esc cancels.
/// Node paths: "SignInSheet/Card/Accounts/Account{i}", "SignInSheet/Card/ContinueBtn", "SignInSheet/Card/CancelBtn".
/// </summary>
public sealed class SignInSheet : Component, IModalKeyHandler
{
    /// <summary>
    /// IsOpen finds an open sheet by this name alone, so the root node must carry it.
    /// </summary>
    public const string NodeName = "SignInSheet";

    private IReadOnlyList<SignInAccount> _accounts = [];
    /// <summary>
    /// Non-null only while an answer is still owed; Finish clears it, which makes any later call do
    /// nothing.
    /// </summary>
    private Action<SignInAccount?>? _onDone;
    private int _selected;
    private Text? _continueLabel;
    /// <summary>
    /// Filled by Build in account order, so position i here is the row of _accounts[i]; Select
    /// depends on that match.
    /// </summary>
    private readonly List<Image> _rowBacks = [];

    public static bool IsOpen(GameHost host) => host.Stage.Find(NodeName) != null;

    /// <summary>Shows the sheet over everything; <paramref name="onDone"/> gets the chosen account, or null on Cancel.</summary>
    public static SignInSheet Show(SignInBrand brand, IReadOnlyList<SignInAccount> accounts, Action<SignInAccount?> onDone)
    {
        var host = GameHost.Current;
        var root = new Node(NodeName);
        root.SetParent(host.Stage);
        root.SetAsLastSibling();
        root.Rect.Stretch();
        var back = root.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.10f, 0.62f);
        back.RaycastTarget = true;

        // The order matters: Build reads _accounts to size the card and create the rows, and
        // Select needs the rows and the label that Build leaves behind.
        var sheet = root.AddComponent<SignInSheet>();
        sheet._accounts = accounts;
        sheet._onDone = onDone;
        sheet.Build(root, brand);
        sheet.Select(0);
        return sheet;
    }

    private void Build(Node root, SignInBrand brand)
    {
        // A fixed 680 for logo, titles and buttons plus 150 per account, so two accounts give 980.
        // The offsets below are measured from the card's centre.
        var cardHeight = 680f + 150f * _accounts.Count;
        var card = Box(root, "Card", new Color(1, 1, 1, 1), 48);
        card.Rect.AnchorMin = new Vector2(0.5f, 0.5f);
        card.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        card.Rect.SizeDelta = new Vector2(900, cardHeight);
        card.Rect.AnchoredPosition = Vector2.Zero;

        var badge = Box(card, "Logo", brand.Accent, 0);
        badge.GetComponent<Image>()!.Shape = ImageShape.Circle;
        Place(badge, 0, cardHeight / 2 - 110, 120, 120);
        Label(badge, "Glyph", brand.Glyph, 76, brand.GlyphColor, bold: true);

        var title = Label(card, "Title", brand.Title, 54, new Color(0.12f, 0.13f, 0.16f, 1), bold: true);
        Place(title.Node, 0, cardHeight / 2 - 235, 820, 70);
        var sub = Label(card, "Subtitle", "to continue to Pelagrin", 38, new Color(0.42f, 0.44f, 0.50f, 1));
        Place(sub.Node, 0, cardHeight / 2 - 300, 820, 50);

        var list = new Node("Accounts");
        list.SetParent(card);
        // The first row's centre in card coordinates. With two accounts it is 490 - 405 = 85; the
        // list is then centred at 85 - 75 = 10, and its rows sit at +75 and -75 inside it, which
        // is 85 and -65 on the card.
        var top = cardHeight / 2 - 405;
        Place(list, 0, top - 75f * (_accounts.Count - 1), 820, 150f * _accounts.Count);
        top = 75f * (_accounts.Count - 1);
        for (var i = 0; i < _accounts.Count; i++)
        {
            var a = _accounts[i];
            var row = Box(list, "Account" + i, new Color(0.95f, 0.96f, 0.98f, 1), 28);
            Place(row, 0, top - 150f * i, 820, 136);
            _rowBacks.Add(row.GetComponent<Image>()!);
            var avatar = Box(row, "Avatar", brand.Accent, 0);
            avatar.GetComponent<Image>()!.Shape = ImageShape.Circle;
            Place(avatar, -330, 0, 96, 96);
            Label(avatar, "Initial", a.Name.Length > 0 ? a.Name[..1].ToUpperInvariant() : "?", 50, brand.GlyphColor, bold: true);
            var name = Label(row, "Name", a.Name, 40, new Color(0.12f, 0.13f, 0.16f, 1), bold: true, align: TextAlign.MiddleLeft);
            Place(name.Node, 70, 22, 560, 50);
            var mail = Label(row, "Email", a.Email, 32, new Color(0.42f, 0.44f, 0.50f, 1), align: TextAlign.MiddleLeft);
            Place(mail.Node, 70, -28, 560, 44);
            // A for loop shares one variable among its lambdas. Without this copy each row would
            // pass the final count, and the clamp in Select would turn that into the last account.
            var index = i;
            row.AddComponent<Button>().OnClick.AddListener(() => Select(index));
        }

        var go = Box(card, "ContinueBtn", brand.Accent, 44);
        Place(go, 0, -cardHeight / 2 + 205, 760, 120);
        // Starts blank because Select writes the text; with no accounts it stays blank.
        _continueLabel = Label(go, "Text", "", 44, new Color(1, 1, 1, 1), bold: true);
        go.AddComponent<Button>().OnClick.AddListener(() => Finish(true));

        var cancel = Box(card, "CancelBtn", new Color(1, 1, 1, 0), 44);
        Place(cancel, 0, -cardHeight / 2 + 80, 760, 96);
        Label(cancel, "Text", "Cancel", 40, new Color(0.36f, 0.38f, 0.44f, 1));
        cancel.AddComponent<Button>().OnClick.AddListener(() => Finish(false));
    }

    private void Select(int index)
    {
        // With an empty list the upper bound below would be -1, and Math.Clamp throws when the
        // maximum is under the minimum.
        if (_accounts.Count == 0) return;
        _selected = Math.Clamp(index, 0, _accounts.Count - 1);
        for (var i = 0; i < _rowBacks.Count; i++)
            _rowBacks[i].Color = i == _selected ? new Color(0.88f, 0.92f, 1f, 1) : new Color(0.95f, 0.96f, 0.98f, 1);
        if (_continueLabel != null) _continueLabel.Value = "Continue as " + _accounts[_selected].Name;
    }

    /// <summary>
    /// Clears the callback before anything else happens, so a second tap or key cannot report
    /// twice. The node is destroyed before the callback runs, and accepting with no accounts
    /// reports null, just as Cancel does.
    /// </summary>
    private void Finish(bool accepted)
    {
        var done = _onDone;
        if (done == null) return;
        _onDone = null;
        Node.Destroy();
        done(accepted && _accounts.Count > 0 ? _accounts[_selected] : null);
    }

    public bool OnKey(KeyEvent e)
    {
        if (e.Key == Key.Enter) { Finish(true); return true; }
        if (e.Key == Key.Escape) { Finish(false); return true; }
        return true; // the sheet is modal: nothing below gets keys while it is up
    }

    /// <summary>
    /// Anchors the node to its parent's centre; x and y are offsets from there, with larger y
    /// further up.
    /// </summary>
    private static void Place(Node n, float x, float y, float w, float h)
    {
        n.Rect.AnchorMin = new Vector2(0.5f, 0.5f);
        n.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        n.Rect.SizeDelta = new Vector2(w, h);
        n.Rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// A radius of 0 gives a plain rectangle, which the logo and avatars then turn into circles.
    /// The box is a raycast target even when its colour is fully transparent, as for Cancel.
    /// </summary>
    private static Node Box(Node parent, string name, Color color, float radius)
    {
        var n = new Node(name);
        n.SetParent(parent);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.Shape = radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect;
        img.CornerRadius = radius;
        img.RaycastTarget = true;
        return n;
    }

    /// <summary>
    /// Fills the parent unless the caller follows with Place, which replaces the stretched anchors.
    /// </summary>
    private static Text Label(Node parent, string name, string value, float size, Color color, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.Rect.Stretch();
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        t.ShrinkToFit = true;
        return t;
    }
}
