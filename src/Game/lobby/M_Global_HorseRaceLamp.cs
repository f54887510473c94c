using System.Numerics;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The marquee: scrolls the server's short messages right to left, one after another, and asks for
/// a fresh list every <see cref="reqInterval"/> seconds (2 s after a failed query).</summary>
public sealed class M_Global_HorseRaceLamp : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private PlayerManager _player = null!;

    public Text horseRaceLampText = null!;
    public Node content = null!;
    public int index;
    public bool isShowing;
    public Vector3 targetPos = new(-1200, 0, 0);
    public float reqInterval = 60;
    public float durTime = 2;
    public float moveTime = 5;
    public List<string> contentList = [];

    private bool _queried;

    protected override void OnEnable()
    {
        if (_queried) return;
        _queried = true;
        content.SetActive(false);
        Query();
    }

    private void Query()
    {
        if (Node.IsDestroyed) return;
        ServerApi.HorseRaceLampQuery(_player.Rid ?? "", reply =>
        {
            OnList((reply["content"]?["content"] as JsonArray)?.Select(JsonText.Of).OfType<string>() ?? []);
            _utils.Delay_Time(reqInterval, Query);
        }, (error, reason) =>
        {
            Host!.Log.Info("跑马灯请求失败: " + reason);
            _utils.Delay_Time(2, Query);
        });
    }

    /// <summary>A successful reply: the list is replaced whole; the running loop picks it up.</summary>
    internal void OnList(IEnumerable<string> messages)
    {
        contentList.Clear();
        contentList.AddRange(messages);
        StartShow();
    }

    private void StartShow()
    {
        if (isShowing || Node.IsDestroyed) return;
        // Nothing to scroll yet: the strip stays hidden until a list with messages arrives.
        if (contentList.Count == 0) return;
        isShowing = true;
        content.SetActive(true);
        LoopStep();
    }

    private void LoopStep()
    {
        if (Node.IsDestroyed) return;
        if (contentList.Count == 0)
        {
            // The list was emptied: hide and wait for the next non-empty list.
            isShowing = false;
            content.SetActive(false);
            return;
        }
        if (index >= contentList.Count) index = 0;
        horseRaceLampText.Node.Rect.AnchoredPosition = new Vector2(350, 0);
        horseRaceLampText.Value = contentList[index];
        index++;
        var text = horseRaceLampText.Node;
        Tween.Delay(durTime).OnComplete(() =>
        {
            if (text.IsDestroyed) return;
            text.MoveTo(targetPos, moveTime).SetEase(Ease.Linear).OnComplete(LoopStep);
        });
    }
}
