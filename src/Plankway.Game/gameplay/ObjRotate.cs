using Plankway.Engine.Core;


namespace Plankway.Game.Gameplay;

/// <summary>Spins a prop by a fixed amount every frame; hazards freeze when the runner dies.</summary>
public class ObjRotate : Behaviour
{
    /// <summary>Rotation axis and rate, degrees per frame per unit of <see cref="Speed"/>.</summary>
    public System.Numerics.Vector3 dir;

    public float Speed;

    /// <summary>The prop is a hazard.</summary>
    public bool Is_hardle;

    protected override void OnFrame()
    {
        if (Is_hardle && GameManager.Mode == GameManager.e_EnumGameMode.gameover)
        {
            return;
        }

        var step = dir * Speed;
        if (step != System.Numerics.Vector3.Zero)
        {
            Node.Rotate(step, local: true);
        }
    }
}
