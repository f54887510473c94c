namespace Pelagrin.Engine.UI;

/// <summary>Multiplies the alpha of the whole subtree; can let the pointer through and disable its controls.</summary>
public sealed class GroupAlpha : Component
{
    private float _alpha = 1f;

    /// <summary>0..1, multiplied into everything drawn below.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>False lets the pointer pass through the subtree (nothing under it is hit).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False makes every control in the subtree non-interactable.</summary>
    public bool Interactable { get; set; } = true;
}
