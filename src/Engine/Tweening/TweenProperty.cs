namespace Pelagrin.Engine.Tweening;

/// <summary>Which property of a target a tween drives; a new tween on the same target and property replaces the old.</summary>
public enum TweenProperty { None, Scale, LocalPosition, AnchoredPosition, Rotation, Alpha, Custom }
