namespace Pelagrin.Framework;

/// <summary>A path sample: fraction of the way to the target, and lift as a fraction of the distance.</summary>
public class BetweenSample
{
    public float x_percent;
    public float y_percent;

    public BetweenSample()
    {
    }

    public BetweenSample(float x_percent, float y_percent)
    {
        this.x_percent = x_percent;
        this.y_percent = y_percent;
    }
}
