using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>
/// The board themes, opened from settings: each with its colours; the chosen one marked, the ones the
/// daily streak has not unlocked shown locked with the streak they need. The server keeps the choice.
/// </summary>
public sealed class M_Global_Theme : Component
{
    public Button ReturnBtn = null!;

    [Inject] private DailyState _state = null!;
    [Inject] private DailyPuzzle _daily = null!;
    [Inject] private Utils _utils = null!;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        _state.Changed += Draw;
        ReturnBtn.OnClick.AddListener(() => _utils.ClickScale(ReturnBtn.Node, () => _utils.DestoryObj(Node)));
        for (var i = 0; i < Rows; i++)
        {
            var row = i;
            Row(i).GetComponent<Button>()!.OnClick.AddListener(() => Choose(row));
        }
        PanelKeys.On(Node, ReturnBtn);
        Draw();
        _daily.Refresh();
    }

    protected override void OnDestroy()
    {
        if (_started) _state.Changed -= Draw;
    }

    private int Rows => Math.Min(4, _state.Themes.Count);

    private Node Row(int i) => Node.FindDeep("Theme" + i.ToString(CultureInfo.InvariantCulture))!;

    private void Choose(int row)
    {
        var theme = _state.Themes[row];
        if (!theme.Unlocked || theme.Name == _state.Theme) return;
        _daily.ChooseTheme(theme.Name);
    }

    public void Draw()
    {
        if (Node.IsDestroyed) return;
        var look = Node.Host!.Templates.Theme;
        for (var i = 0; i < 4; i++)
        {
            var row = Row(i);
            if (i >= Rows)
            {
                row.SetActive(false);
                continue;
            }
            var n = i.ToString(CultureInfo.InvariantCulture);
            var t = _state.Themes[i];
            var colors = BoardLook.Colors(look, t.Name);
            var swatch = row.Find("Swatch" + n)!.GetComponent<Image>()!;
            swatch.GradientTop = colors.Top;
            swatch.GradientBottom = colors.Bottom;
            row.Find("Swatch" + n + "/Accent" + n)!.GetComponent<Image>()!.Color = colors.Accent;
            row.Find("Swatch" + n + "/Lock" + n)!.SetActive(!t.Unlocked);
            row.Find("Name" + n)!.GetComponent<Text>()!.Value = DailyPuzzle.ThemeTitle(t.Name);
            row.Find("Note" + n)!.GetComponent<Text>()!.Value = Note(t, _state.Theme);
            row.GetComponent<Button>()!.Interactable = t.Unlocked;
        }
    }

    public static string Note(DailyTheme t, string chosen) =>
        t.Name == chosen ? "Chosen"
        : !t.Unlocked ? $"Locked: reach a {t.Streak.ToString(CultureInfo.InvariantCulture)}-day streak"
        : t.Streak == 0 ? "A new palette each level"
        : "Tap to choose";
}

/// <summary>The settings panel's way to the board themes.</summary>
public sealed class ThemeButton : Component
{
    [Inject] private Utils _utils = null!;

    protected override void Start() =>
        Node.GetComponent<Button>()?.OnClick.AddListener(() =>
            _utils.ClickScale(Node, () => _utils.CreatAdaptPrefebInLayer(DailyPuzzle.ThemePanelPath, 2)));
}
