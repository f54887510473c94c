namespace Pelagrin.Framework;

public static class GMath
{
    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int M_random(int min, int max)
    {
        if (max < min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, "max must not be below min");
        }
        return (int)new Random().NextInt64(min, (long)max + 1);
    }
}
