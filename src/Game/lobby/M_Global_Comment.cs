using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The star rating prompt: a full row sends the player to the game's store page; submitting always closes it.</summary>
public class M_Global_Comment : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private AndroidManager _android = null!;
    [Inject] private PlayerManager _player = null!;

    public Button[] StratBtns = [];
    public Button CommentBtn = null!;

    protected override void Start()
    {
        for (var i = 0; i < StratBtns.Length; i++)
        {
            var index = i;
            StratBtns[i].OnClick.AddListener(() => LightStars(index));
        }
        CommentBtn.OnClick.AddListener(() => _utils.ClickScale(CommentBtn.Node, ClickComment));
        LightStars(-1);
    }

    /// <summary>Lights every star up to and including <paramref name="index"/> and dims the rest.</summary>
    public void LightStars(int index)
    {
        for (var j = 0; j < StratBtns.Length; j++)
            StratBtns[j].Node.Find("light")?.SetActive(j <= index);
    }

    /// <summary>True when the last star is lit.</summary>
    public bool IsFullRating =>
        StratBtns.Length > 0 && StratBtns[^1].Node.Find("light") is { ActiveSelf: true };

    private void ClickComment()
    {
        if (IsFullRating)
        {
            var own = _utils.GetGameEnum().ToString(CultureInfo.InvariantCulture);
            var info = _player.ReturnExtendInfo(own);
            if (info != null)
                _android.OpenUrl(info.downloadUrl);
            else
                Host!.Log.Warn("no store address for the rating: the sister-app table is empty");
        }
        _utils.DestoryObj(Node);
    }
}
