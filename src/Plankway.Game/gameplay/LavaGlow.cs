using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The breathing glow of a lava pool: the pool's molten surface brightens and dims with time, in step with every other
/// pool (the pulse follows the clock), so that even a still picture of a pool reads as molten and never as a patch of
/// road. The pool glows in a copy of the shared lava look, made when the pool comes to life: the shared look itself
/// never changes.
/// </summary>
public class LavaGlow : Behaviour
{
    /// <summary>Glow cycles per second.</summary>
    public const float Rate = 1.3f;

    /// <summary>The name of the pool's molten surface among its children.</summary>
    public const string SurfaceName = "Lava";

    [NonSerialized]
    private Material? m_Molten;

    /// <summary>The pool's own molten material once the pool has come to life; null before, or if it has no surface.</summary>
    public Material? Molten => m_Molten;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Molten = Node.Find(SurfaceName)?.SceneObject.GetComponent<MeshRenderer>()?.Material;
        Glow();
    }

    protected override void OnFrame() => Glow();

    private void Glow()
    {
        if (m_Molten == null)
        {
            return;
        }

        var pulse = 0.5f + (0.5f * MathF.Sin(Clock.Time * Rate * MathF.Tau));
        m_Molten.Color = new Color(1f, 0.82f + (0.18f * pulse), 0.78f + (0.22f * pulse));
    }
}
