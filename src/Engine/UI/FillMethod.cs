namespace Pelagrin.Engine.UI;

/// <summary>Partial fill of an image by <see cref="Image.FillAmount"/>: left-to-right, or clockwise from the top.</summary>
public enum FillMethod { None, Horizontal, Radial360 }
