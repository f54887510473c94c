namespace Pelagrin.Engine.UI;

/// <summary>How an image fills its rect.</summary>
public enum ImageShape { Rect, RoundedRect, Circle, NineSlice }
