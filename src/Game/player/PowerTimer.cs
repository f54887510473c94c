using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>
/// A text beside a power meter that counts down to the next unit while power is below its maximum; when
/// the unit comes it is added and the meter beside it (<see cref="Meter"/>) shows the new figure.
/// </summary>
public sealed class PowerTimer : Component
{
    /// <summary>The "power/maximum" text the unit is added to; set by the panel.</summary>
    public Text? Meter { get; set; }

    private Text _label = null!;
    [Inject] private PlayerManager _player = null!;
    [Inject] private PowerClock _clock = null!;

    protected override void Awake() => _label = GetComponent<Text>()!;

    protected override void Start() => Update(0f);

    protected override void Update(float dt)
    {
        var player = _player;
        var clock = _clock;
        var now = Host!.Clock.Now;
        if (clock.Tick(player, now) && Meter != null && player.FreePower <= 0)
            Meter.Value = player.CurrentPower.ToString(CultureInfo.InvariantCulture) + "/" +
                          player.MaxPower.ToString(CultureInfo.InvariantCulture);
        var label = clock.Label(player, now);
        if (_label.Value != label) _label.Value = label;
    }
}
