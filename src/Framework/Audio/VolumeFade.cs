using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Tweening;

namespace Pelagrin.Framework;

/// <summary>
/// The fade device of the audio players: the volume rides on the x coordinate of the player's own object,
/// which is tweened; every update copies x into the player's volume.
/// </summary>
internal sealed class VolumeFade
{
    private readonly Node _carrier;
    private Tween? _tween;

    public VolumeFade(Node carrier) => _carrier = carrier;

    public void Run(IAudioPlayer player, float from, float to, float seconds, Action? done = null, Func<float, float>? shape = null)
    {
        _tween?.Kill();
        SetX(from);
        player.Volume = shape?.Invoke(from) ?? from;
        var host = _carrier.Host ?? FrameworkHost.Host;
        _tween = host.Tweens.Float(from, to, seconds, x =>
        {
            SetX(x);
            player.Volume = shape?.Invoke(x) ?? x;
        }, _carrier).SetEase(Ease.Linear);
        if (done != null)
        {
            _tween.OnComplete(done);
        }
    }

    public void Kill()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void SetX(float x)
    {
        var p = _carrier.Rect.LocalPosition;
        _carrier.Rect.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
