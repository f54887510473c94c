/*
 * Draws a stored value at a uniform position in a list, where repetition stands for weight. After
 * Put(7, 3) and Put(9, 1) the list is 7, 7, 7, 9, so 7 comes up three times in four.
 */
namespace Pelagrin.Framework;

/// <summary>Weighted random choice: each value is kept as often as its weight.</summary>
public class WeightRandom
{
    public List<int> values = new();

    public void Put(int value, int weight)
    {
        // A zero or negative weight adds nothing.
        for (var i = 0; i < weight; i++)
        {
            values.Add(value);
        }
    }

    public void Reset() => values.Clear();

    public int Random()
    {
        if (values.Count == 0)
        {
            throw new InvalidOperationException("WeightRandom has no values to choose from");
        }
        var random = new Random(Guid.NewGuid().GetHashCode());
        return values[random.Next(0, values.Count)];
    }
}
