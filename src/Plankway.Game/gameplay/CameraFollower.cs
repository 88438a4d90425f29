using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Game.Gameplay;

/// <summary>Trails its target smoothly after all per-frame work and always looks at the runner.</summary>
public class CameraFollower : Behaviour
{
    private static readonly RunLocal<CameraFollower?> s_RunInstance = new();

    /// <summary>The camera of this level (set at creation, so the runner's first frame can retarget it).</summary>
    public static CameraFollower? instance
    {
        get => s_RunInstance.Value;
        set => s_RunInstance.Value = value;
    }

    /// <summary>The point the camera moves toward.</summary>
    public SceneObject? Target;

    protected override void OnCreated()
    {
        base.OnCreated();
        instance = this;
    }

    protected override void OnAfterFrame()
    {
        if (Target != null)
        {
            var t = MathF.Min(1f, Clock.DeltaTime * 1.8f);
            Node.Position = Vector3.Lerp(Node.Position, Target.Node.Position, t);
        }

        var player = PlayerControler.instance;
        if (player == null)
        {
            return;
        }

        if (GameManager.Mode == GameManager.e_EnumGameMode.gamecomplete)
        {
            Node.LookAt(player.Node.Position + new Vector3(0f, 0.3f, 0f));
        }
        else if (player.Camera_Player != null)
        {
            Node.LookAt(player.Camera_Player.Node.Position);
        }
    }
}
