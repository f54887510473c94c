/*
 * Selects how MoveAround swings its child, or None for no orbit.
 */
namespace Pelagrin.Framework;

public enum AroundAxis
{
    None = 0,
    XY = 1,
    X = 2,
    Y = 3,
    Rotation = 4,
}
