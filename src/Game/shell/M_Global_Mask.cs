using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.shell;

/// <summary>The full-screen blocker and the network-wait indicator on layer 3.</summary>
public class M_Global_Mask : Component
{
    [Inject] private Utils _utils = null!;

    /// <summary>The current host's world's M_Global_Mask.</summary>
    public static M_Global_Mask? Instance
    {
        get => GameHost.CurrentOrNull?.World.Find<M_Global_Mask>();
        set => GameHost.Current.World.Set(value);
    }

    public Node? MaskPanel;
    public Node? NetWattingPanel;
    public int WaittingCor;

    private bool _woken;
    private Tween? _fadeOut;

    private GroupAlpha? Indicator => NetWattingPanel?.GetComponent<GroupAlpha>();

    protected override void Awake() => Wake();

    protected override void Start() => Wake();

    public void CtrlNetWaitPanel(string Type)
    {
        Wake();
        var indicator = Indicator;
        if (Type == "Open")
        {
            // A fade-out still running from an earlier reply must not hide this request's indicator.
            _fadeOut?.Kill();
            _fadeOut = null;
            NetWattingPanel?.SetActive(true);
            // One indicator, one reveal: an older pending reveal would otherwise fire on a hidden
            // indicator and make the next one appear at once.
            var utils = _utils;
            if (utils.TimeCorDic.ContainsKey(WaittingCor))
                utils.Cancle_Delay_Time(WaittingCor);
            WaittingCor = utils.Delay_Time(0.4f, () =>
            {
                if (indicator == null || Node.IsDestroyed || NetWattingPanel?.ActiveSelf != true)
                    return;
                indicator.Alpha = 0;
                indicator.FadeTo(1f, 0.3f);
            });
        }
        else if (Type == "Close")
        {
            _utils.Cancle_Delay_Time(WaittingCor);
            if (indicator != null && indicator.Alpha > 0)
            {
                _fadeOut = indicator.FadeTo(0f, 0.3f).OnComplete(HidePanels);
            }
            else
            {
                HidePanels();
            }
        }
    }

    public void CtrlMaskPanel(string Type)
    {
        Wake();
        if (Type == "Open")
        {
            MaskPanel?.SetActive(true);
        }
        else if (Type == "Close")
        {
            NetWattingPanel?.SetActive(false);
            MaskPanel?.SetActive(false);
        }
    }

    public void Close()
    {
        Instance = null;
        _utils.DestoryObj(Node);
    }

    // Runs once, whichever comes first: the wake of the panel or the first call on it.
    private void Wake()
    {
        if (_woken || NetWattingPanel == null)
            return;
        _woken = true;
        if (Instance == null || Instance.Node == null || Instance.Node.IsDestroyed)
        {
            Instance = this;
        }
        Node.SetActive(true);
        foreach (var blocker in new[] { MaskPanel, NetWattingPanel })
            if (blocker != null && blocker.GetComponent<KeyBlocker>() == null) blocker.AddComponent<KeyBlocker>();
        MaskPanel?.SetActive(false);
        NetWattingPanel.SetActive(false);
        var indicator = Indicator;
        if (indicator != null)
            indicator.Alpha = 0;
    }

    private void HidePanels()
    {
        NetWattingPanel?.SetActive(false);
        MaskPanel?.SetActive(false);
    }
}
