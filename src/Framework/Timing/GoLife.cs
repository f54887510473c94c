using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Destroys its object <see cref="life"/> seconds of game time after it starts.</summary>
public class GoLife : Component
{
    public float life;

    private float _left;
    private bool _counting;

    protected override void Start()
    {
        _left = life;
        _counting = true;
    }

    protected override void Update(float dt)
    {
        if (!_counting)
        {
            return;
        }
        _left -= dt;
        if (_left <= 0f)
        {
            _counting = false;
            Node.Destroy();
        }
    }
}
