using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The lobby's daily tile: today's date, whether it is solved and the streak; it opens the calendar.</summary>
public sealed class DailyTile : Component
{
    public Text DayText = null!;
    public Text MonthText = null!;
    public Text StateText = null!;
    public Text StreakText = null!;

    private DailyState? _state;
    private DateTimeOffset _askedAt = DateTimeOffset.MinValue;

    protected override void Start()
    {
        _state = DailyState.Of(Node.Host!);
        _state.Changed += Draw;
        Node.GetComponent<Button>()?.OnClick.AddListener(() => Utils.Instance!.ClickScale(Node, Open));
        Draw();
        Ask();
    }

    // Shown again after a level or a day change: ask again (quietly; the tile keeps what it showed meanwhile).
    protected override void OnEnable()
    {
        if (_state != null) Ask();
    }

    // Left in the lobby past midnight UTC: ask once for the new day.
    protected override void Update(float dt)
    {
        if (_state is not { Known: true } s || _askedAt == s.NextDay) return;
        if (new DateTimeOffset(Node.Host!.Clock.Now.ToUniversalTime()) < s.NextDay) return;
        _askedAt = s.NextDay;
        Ask();
    }

    protected override void OnDestroy()
    {
        if (_state != null) _state.Changed -= Draw;
    }

    private static void Ask()
    {
        if (!string.IsNullOrEmpty(SingleT<PlayerManager>.Instance.Rid)) DailyPuzzle.Refresh();
    }

    private static void Open() => Utils.Instance!.CreatAdaptPrefebInLayer(DailyPuzzle.PanelPath, 2);

    public void Draw()
    {
        if (Node.IsDestroyed || _state == null) return;
        var s = _state;
        if (!s.Known || !DateTime.TryParseExact(s.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            DayText.Value = "";
            MonthText.Value = "";
            StateText.Value = "";
            StreakText.Value = "";
            return;
        }
        DayText.Value = day.Day.ToString(CultureInfo.InvariantCulture);
        MonthText.Value = day.ToString("ddd, MMM", CultureInfo.InvariantCulture);
        StateText.Value = s.Solved ? DailyPuzzle.SolvedText : "Play";
        StateText.Color = Node.Host!.Templates.Theme.Color(s.Solved ? "email" : "button", StateText.Color);
        StreakText.Value = StreakLine(s.Streak);
    }

    public static string StreakLine(int streak) => streak switch
    {
        0 => "No streak yet",
        1 => "1-day streak",
        _ => streak.ToString(CultureInfo.InvariantCulture) + "-day streak",
    };
}
