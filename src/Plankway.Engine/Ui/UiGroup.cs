using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// Settings for a whole UI subtree: an alpha multiplied into everything under it (for fades), and switches
/// for whether it takes pointer presses and whether its controls can be used.
/// </summary>
public sealed class UiGroup : Component
{
    private float m_Alpha = 1f;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;

    /// <summary>Start afresh here instead of combining with groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
