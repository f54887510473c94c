/*
 * Shows one month of the daily puzzle in a fixed grid of 42 cells, with the player's streak
 * figures above the same shared _state. Start draws what is already known and then asks _daily to
 * refresh the month; Move does the same after changing Shown, and each _state.Changed draws again.
 * Draw places the days and colours them, and Marked reads a cell's colour back, so both must keep
 * the same cell arithmetic.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The daily calendar: the streak, the best streak and the freezes held, a month with its solved days, and Play.</summary>
public sealed class M_Global_Daily : Component
{
    public Button ReturnBtn = null!;
    public Button PlayBtn = null!;
    public Button PrevBtn = null!;
    public Button NextBtn = null!;
    public Text PlayText = null!;
    public Text MonthText = null!;
    public Text StreakText = null!;
    public Text BestText = null!;
    public Text FreezeText = null!;
    public Node DaysGrid = null!;

    [Inject] private DailyState _state = null!;
    [Inject] private DailyPuzzle _daily = null!;
    [Inject] private Utils _utils = null!;
    /// <summary>
    /// Set when Start subscribes to Changed, so OnDestroy only unsubscribes a panel that got that
    /// far.
    /// </summary>
    private bool _started;

    /// <summary>The month shown, its first day.</summary>
    public DateTime Shown { get; private set; }

    protected override void Start()
    {
        _started = true;
        _state.Changed += Draw;
        // While the day is not known, FirstOf is given text it cannot parse and falls back to the
        // current UTC month.
        Shown = FirstOf(_state.Known ? _state.Day : "");
        ReturnBtn.OnClick.AddListener(() => _utils.ClickScale(ReturnBtn.Node, () => _utils.DestoryObj(Node)));
        PlayBtn.OnClick.AddListener(() => _utils.ClickScale(PlayBtn.Node, () => _daily.Enter()));
        PrevBtn.OnClick.AddListener(() => Move(-1));
        NextBtn.OnClick.AddListener(() => Move(1));
        PanelKeys.On(Node, ReturnBtn);
        Draw();
        _daily.Refresh(Month(Shown));
    }

    protected override void OnDestroy()
    {
        // Without this the state would go on calling Draw on a destroyed panel and keep it in
        // memory.
        if (_started) _state.Changed -= Draw;
    }

    /// <summary>
    /// Reduces a day to the first of its month, "2001-03-17" to 1 March, so that two months can be
    /// compared as plain dates.
    /// </summary>
    private DateTime FirstOf(string day) =>
        DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? new DateTime(d.Year, d.Month, 1)
            : new DateTime(Node.Host!.Clock.Now.ToUniversalTime().Year, Node.Host!.Clock.Now.ToUniversalTime().Month, 1);

    /// <summary>
    /// The text form must match _state.Month, which Draw compares with it.
    /// </summary>
    private static string Month(DateTime first) => first.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>Shows the month before or after; never past today's.</summary>
    public void Move(int months)
    {
        var next = Shown.AddMonths(months);
        // Equal is allowed, so today's month can be reached but not passed; there is no limit
        // going back.
        if (next > FirstOf(_state.Day)) return;
        Shown = next;
        Draw();
        _daily.Refresh(Month(Shown));
    }

    public void Draw()
    {
        if (Node.IsDestroyed) return;
        var theme = Node.Host!.Templates.Theme;
        StreakText.Value = _state.Streak.ToString(CultureInfo.InvariantCulture);
        BestText.Value = _state.LongestStreak.ToString(CultureInfo.InvariantCulture);
        FreezeText.Value = _state.Freezes.ToString(CultureInfo.InvariantCulture);
        PlayText.Value = _state.Solved ? "Solved - play again" : "Play today's puzzle";
        MonthText.Value = Shown.ToString("MMMM yyyy", CultureInfo.InvariantCulture);
        // Hidden under the same condition that makes Move refuse a step forward.
        NextBtn.Node.SetActive(Shown < FirstOf(_state.Day));
        // The answer may be for another month than the one shown while it travelled.
        var solved = _state.Month == Month(Shown) ? _state.SolvedDays : [];
        // DayOfWeek counts from Sunday as 0, so Monday gives 0 empty cells, Wednesday 2 and Sunday
        // 6.
        var lead = ((int)Shown.DayOfWeek + 6) % 7; // Monday first
        var days = DateTime.DaysInMonth(Shown.Year, Shown.Month);
        // Six weeks cover any month: at most 6 leading cells and 31 days make 37.
        for (var i = 0; i < 42; i++)
        {
            var cell = DaysGrid.Find("D" + i.ToString(CultureInfo.InvariantCulture))!;
            var label = cell.Find("D" + i.ToString(CultureInfo.InvariantCulture) + "Text")!.GetComponent<Text>()!;
            var image = cell.GetComponent<Image>()!;
            // With 2 leading cells, cell 0 gives -1 and is hidden, while cell 2 gives day 1.
            var n = i - lead + 1;
            if (n < 1 || n > days)
            {
                cell.SetActive(false);
                continue;
            }
            cell.SetActive(true);
            var date = new DateTime(Shown.Year, Shown.Month, n).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var isSolved = solved.Contains(date);
            label.Value = n.ToString(CultureInfo.InvariantCulture);
            // Days to come are faint; ISO dates order as text.
            var ahead = string.CompareOrdinal(date, _state.Day) > 0;
            // The order sets the priority: solved wins over today, and today over days to come.
            label.Color = theme.Color(isSolved ? "text" : date == _state.Day ? "button" : ahead ? "textMuted" : "textDark", label.Color);
            image.Color = isSolved ? theme.Color("email", image.Color)
                : date == _state.Day ? theme.Color("button", image.Color).WithAlpha(0.18f)
                : theme.Color("clear", image.Color);
        }
    }

    /// <summary>Whether the calendar marks <paramref name="day"/> ("yyyy-MM-dd") solved.</summary>
    public bool Marked(string day)
    {
        if (!DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return false;
        if (d.Year != Shown.Year || d.Month != Shown.Month) return false;
        // The reverse of Draw's day number: with 2 leading cells, day 1 is cell 2.
        var i = ((int)Shown.DayOfWeek + 6) % 7 + d.Day - 1;
        var cell = DaysGrid.Find("D" + i.ToString(CultureInfo.InvariantCulture))!;
        // Compares with the colour Draw gives solved days, so the answer is as recent as the last
        // Draw.
        return cell.GetComponent<Image>()!.Color == Node.Host!.Templates.Theme.Color("email");
    }
}
