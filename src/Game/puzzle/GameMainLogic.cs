using System.Globalization;
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Templates;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// The puzzle panel: builds the crossword grid and the letter wheel of each level, turns drags (or typed
/// letters) into words, reveals answers, sells hints, shuffles, and hands a finished level to settlement.
/// </summary>
public partial class GameMainLogic : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private LobbyReturn _lobbyReturn = null!;
    [Inject] private GlobalGameManager _games = null!;
    [Inject] private PlayerOptions _options = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    [Inject] private PlayerManager _player = null!;

    public GridLayout wordLayout = null!;
    public Node line = null!;
    public Node yuanPan = null!;
    public Node type3 = null!;
    public Node type4 = null!;
    public Node type5 = null!;
    public Node type6 = null!;
    public Node type7 = null!;
    [NoBind] public Node? typeParentGo;
    public Text wordResult = null!;
    public Text wordResult_Text = null!;
    public Text goldText = null!;
    public Text levelText = null!;
    public Node bgRoot = null!;
    public Image[] bgImgs = Array.Empty<Image>();

    public Button hintBtn = null!;
    public Button mixBtn = null!;
    public Button settingBtn = null!;
    public Node chooseHintType = null!;
    public Button chooseHintType_watchAdBtn = null!;
    public Button chooseHintType_UesGoldBtn = null!;
    public Button chooseHintType_CloseBtn = null!;

    public readonly List<List<CeilItem>> ceilItemsGroup = new();
    public readonly OrderedDictionary<string, List<ResultPos>> resultWorsAndPos = new(StringComparer.Ordinal);
    public readonly List<WordBtn> wordBtns = new();
    public readonly List<Node> choosedBtns = new();
    public readonly List<Node> drawLines = new();
    public bool isPressDown;
    public bool isGameJeSuan;

    /// <summary>Set before the panel starts to play the day's puzzle instead of the next level.</summary>
    [NoBind] public DailyRound? Daily;

    /// <summary>The level now on the board, or null when it could not be set up.</summary>
    public LevelSetup? CurrentSetup { get; private set; }

    /// <summary>Keyboard play on this panel: typed letters, Enter, Backspace, Esc, Space, Tab through word cards.</summary>
    public PuzzleKeys? Keys { get; private set; }

    private readonly HashSet<Node> _boundButtons = new();
    private int _gameOverDelayId = -1;
    private bool _unreadableShown;
    private Color _accent = new(1f, 0.54f, 0.24f, 1f);

    private bool Alive => !Node.IsDestroyed;

    protected override void Awake()
    {
        bgImgs = bgRoot.Children.Select(c => c.GetComponent<Image>()).OfType<Image>().ToArray();
    }

    protected override void Start()
    {
        // A table handed in before the panel starts (tests, benchmarks) is kept.
        if (levelsConfig.Count == 0) InitLevelData();
        AttachExtras();
        Keys ??= PuzzleKeys.Attach(this);
        InitGame();
        AddUIEvent();
        SoundManager.Instance?.PlayBgm();
    }

    protected override void OnDestroy()
    {
        // The settlement call belongs to this panel: leaving within the second cancels it.
        if (_gameOverDelayId != -1) _utils.Cancle_Delay_Time(_gameOverDelayId);
        _gameOverDelayId = -1;
    }

    /// <summary>Sets up the level named by "LevelIndex".</summary>
    public void InitGame()
    {
        ClearEffects();
        EndTutorial();
        foreach (var bg in bgImgs) bg.Node.SetActive(false);
        if (bgImgs.Length > 0)
        {
            var bg = bgImgs[Host!.Random.Next(0, bgImgs.Length)];
            bg.Node.SetActive(true);
            // Each background carries its accent colour, used for revealed tiles and chosen letters.
            if (bg.Node.Find("Accent")?.GetComponent<Image>() is { } accent) _accent = accent.Color;
            if (BoardLook.Chosen(Node.Host!) is { } theme)
            {
                bg.GradientTop = theme.Top;
                bg.GradientBottom = theme.Bottom;
                _accent = theme.Accent;
            }
        }
        line.GetComponent<Image>()!.Color = _accent;
        wordResult.Color = _accent;

        if (Daily != null) curLevel = Daily.Level;
        else ReadLevelIndex();
        goldText.Value = BalanceText.Of(_player.Coin);
        levelText.Value = Daily?.Label ?? "Level " + curLevel.ToString(CultureInfo.InvariantCulture);
        RecoverInitType();
        chooseHintType.SetActive(false);

        var setup = GetLevelSetup(curLevel);
        CurrentSetup = setup.Ok ? setup : null;
        ClearCeilItemsGroup();
        resultWorsAndPos.Clear();
        _formedAnswers.Clear();
        if (!setup.Ok)
        {
            // GetLevelSetup (or the file read) has logged the line and the reason once.
            ShowUnreadableLevel();
            return;
        }

        var side = setup.Side;
        wordLayout.CellSize = new Vector2(side, side);
        wordLayout.Columns = setup.Columns;
        wordLayout.Node.Rect.SizeDelta = new Vector2(side * setup.Columns, side * setup.Rows);
        CentreGrid(side * setup.Rows);
        for (var r = 0; r < setup.Rows; r++)
        {
            var row = new List<CeilItem>(setup.Columns);
            for (var c = 0; c < setup.Columns; c++)
            {
                var cell = _utils.CreatPrefeb(PrePath.GameMainItem, wordLayout.Node);
                cell.Rect.LocalPosition = Vector3.Zero;
                cell.Rect.LocalScale = Vector3.One;
                var item = new CeilItem
                {
                    item = cell,
                    isLight = cell.Find("isLight")!,
                    bgB = cell.Find("isLight/bg_b")!,
                    bgW = cell.Find("isLight/bg_w")!,
                    text = cell.Find("isLight/Text")!.GetComponent<Text>()!,
                };
                item.text.FontSize = side * 0.62f;
                item.bgB.GetComponent<Image>()!.Color = _accent;
                item.isLight.SetActive(false);
                row.Add(item);
            }
            ceilItemsGroup.Add(row);
        }

        foreach (var placement in setup.Placements)
        {
            var cells = new List<ResultPos>();
            if (placement.type is "H" or "V")
            {
                for (var k = 0; k < placement.text.Length; k++)
                {
                    var r = placement.type == "V" ? placement.posY + k : placement.posY;
                    var c = placement.type == "V" ? placement.posX : placement.posX + k;
                    var item = ceilItemsGroup[r][c];
                    item.isLight.SetActive(true);
                    item.bgB.SetActive(false);
                    item.text.Value = placement.text[k].ToString();
                    cells.Add(new ResultPos(r, c));
                }
            }
            resultWorsAndPos.Add(placement.text, cells);
        }
        RestoreProgress();
        InitGameBtns();
        ShowHintPrice();
        ShowPriceBadge(HasHiddenCell());
        Extras?.OnLevelSetUp();
        StartTutorialIfDue();
        // A level left complete before it was settled is settled now.
        ScheduleGameOverIfComplete();
    }

    /// <summary>Space kept between the grid and the word pill over the wheel.</summary>
    public const float GridPillMargin = 12f;

    /// <summary>
    /// Puts the grid midway between the top bar and the wheel, raised only as far as keeps it clear of the
    /// word pill (the tallest grids).
    /// </summary>
    private void CentreGrid(float height)
    {
        if (Node.Find("TopBar") is not { } bar) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        bar.Rect.GetWorldCorners(corners);
        var below = corners[0].Y;
        yuanPan.Rect.GetWorldCorners(corners);
        var wheel = corners[1].Y;
        wordResult.Node.Rect.GetWorldCorners(corners);
        var pill = corners[1].Y;
        var centre = Math.Max((below + wheel) / 2f, pill + GridPillMargin + height / 2f);
        centre = Math.Min(centre, below - height / 2f);
        var grid = wordLayout.Node.Rect;
        var local = Node.Rect.WorldToLocal(new Vector2(0f, centre));
        grid.AnchoredPosition = new Vector2(grid.AnchoredPosition.X, local.Y);
    }

    // The price on the hint button and in the hint choice, as the server will charge it.
    private void ShowHintPrice()
    {
        var price = HintPrice.ToString(CultureInfo.InvariantCulture);
        if (hintBtn.Node.Find("Price/Value")?.GetComponent<Text>() is { } badge) badge.Value = price;
        if (chooseHintType_UesGoldBtn.Node.Find("Text")?.GetComponent<Text>() is { } use) use.Value = "Use " + price;
        if (chooseHintType.Find("Card/Note")?.GetComponent<Text>() is { } note) note.Value = $"A short ad or {price} coins per hint";
    }

    public void ClearCeilItemsGroup()
    {
        foreach (var row in ceilItemsGroup)
            foreach (var cell in row)
                cell.item.Destroy();
        ceilItemsGroup.Clear();
    }

    /// <summary>A level that cannot be set up: say so once, then go back to the lobby.</summary>
    private void ShowUnreadableLevel()
    {
        if (_unreadableShown) return;
        _unreadableShown = true;
        isGameJeSuan = true;
        _utils.PopCommessage("This level could not be loaded. Please try again later.", "Error", null, null,
            () =>
            {
                if (Alive) LeaveToLobby();
            }, null);
    }

    /// <summary>Shows the lobby (the hidden one if any) and closes this panel.</summary>
    private void LeaveToLobby()
    {
        _lobbyReturn.ShowLobby();
        if (Alive) _utils.DestoryObj(Node);
    }
}
