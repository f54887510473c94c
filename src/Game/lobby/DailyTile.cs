/*
 * Draws the lobby tile wholly from the shared DailyState and asks DailyPuzzle to refresh that
 * state. Requests go out on start, on a later enable and once when the shown UTC day ends. No
 * reply is handled here: a refresh that can be read raises the state's Changed event, which runs
 * Draw.
 */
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

    [Inject] private DailyState _state = null!;
    [Inject] private DailyPuzzle _daily = null!;
    [Inject] private PlayerManager _player = null!;
    [Inject] private Utils _utils = null!;

    private bool _started;
    /// <summary>
    /// Holds the NextDay value the rollover request was sent for, not the time of sending.
    /// </summary>
    private DateTimeOffset _askedAt = DateTimeOffset.MinValue;

    protected override void Start()
    {
        _started = true;
        _state.Changed += Draw;
        Node.GetComponent<Button>()?.OnClick.AddListener(() => _utils.ClickScale(Node, Open));
        Draw();
        Ask();
    }

    // Shown again after a level or a day change: ask again (quietly; the tile keeps what it showed meanwhile).
    protected override void OnEnable()
    {
        // An enable before Start is skipped, because Start sends its own request.
        if (_started) Ask();
    }

    // Left in the lobby past midnight UTC: ask once for the new day.
    protected override void Update(float dt)
    {
        // With NextDay at 15 March 00:00 UTC, the first frame at or after it asks, and later
        // frames stop here even if that request fails. A reply moving NextDay to 16 March arms the
        // check again.
        if (!_started || _state is not { Known: true } s || _askedAt == s.NextDay) return;
        if (new DateTimeOffset(Node.Host!.Clock.Now.ToUniversalTime()) < s.NextDay) return;
        _askedAt = s.NextDay;
        Ask();
    }

    protected override void OnDestroy()
    {
        // The state is kept per world, so a handler left behind would keep a destroyed tile
        // referenced.
        if (_started) _state.Changed -= Draw;
    }

    private void Ask()
    {
        if (!string.IsNullOrEmpty(_player.Rid)) _daily.Refresh();
    }

    private void Open() => _utils.CreatAdaptPrefebInLayer(DailyPuzzle.PanelPath, 2);

    public void Draw()
    {
        if (Node.IsDestroyed || !_started) return;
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
