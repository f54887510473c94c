namespace Pelagrin.Engine.Sdk;

/// <summary>Screen positions a banner can be placed at, in the mediation SDK's order.</summary>
public enum AdScreenPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
