namespace Pelagrin.Engine.UI;

/// <summary>Where text sits in its rect (3 × 3).</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
