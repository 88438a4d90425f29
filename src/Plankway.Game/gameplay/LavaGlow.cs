using Plankway.Engine.Core;
using Plankway.Game.Scenes;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The breathing glow of the lava pools: the shared lava material brightens and dims with time, the same for every
/// pool, so that even a still picture of a pool reads as molten and never as a patch of road.
/// </summary>
public class LavaGlow : Behaviour
{
    /// <summary>Glow cycles per second.</summary>
    public const float Rate = 1.3f;

    protected override void OnFrame()
    {
        var pulse = 0.5f + (0.5f * MathF.Sin(Clock.Time * Rate * MathF.Tau));
        GameArt.Lava.Color = new Color(1f, 0.82f + (0.18f * pulse), 0.78f + (0.22f * pulse));
    }
}
