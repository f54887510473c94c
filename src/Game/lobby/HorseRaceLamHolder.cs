using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>A marker in a panel's template: when the panel starts, the run's single marquee moves under it.</summary>
public sealed class HorseRaceLamHolder : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private LoadManager _load = null!;

    protected override void Start()
    {
        var utils = _utils;
        if (utils == null) return;
        if (utils.horseRaceLampGo == null || utils.horseRaceLampGo.IsDestroyed)
            utils.horseRaceLampGo = _load.CreatPrefeb(PrePath.ComHorseRaceLampPanel);
        var lamp = utils.horseRaceLampGo;
        lamp.SetActive(false);
        utils.SetHorseRaceLampGoParent(Node, 0, 0, 0, 1, 1, 1);
        lamp.SetActive(true);
    }
}
