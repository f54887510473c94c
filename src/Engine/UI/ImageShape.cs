namespace Pelagrin.Engine.UI;

/// <summary>How an image fills its rect. Star and Bolt are icon outlines drawn to the rect's size.</summary>
public enum ImageShape { Rect, RoundedRect, Circle, NineSlice, Star, Bolt }
