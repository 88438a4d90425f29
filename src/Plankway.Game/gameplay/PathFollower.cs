using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Paths;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>
/// Moves the runner along the level's path by distance: x and z come from the path, the height is left to physics,
/// and the runner turns with the road about the vertical axis only.
/// </summary>
public class PathFollower : Behaviour
{
    private static readonly RunLocal<PathFollower?> s_RunInstance = new();

    /// <summary>The runner's follower of this level.</summary>
    public static PathFollower? instance
    {
        get => s_RunInstance.Value;
        set => s_RunInstance.Value = value;
    }

    public PathHolder? pathCreator;

    /// <summary>What distances beyond the path's length mean.</summary>
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;

    /// <summary>Current speed along the path, units per second.</summary>
    public float speed = 5f;

    public float PlayerMoveSpeed = 1.25f;

    public float PlayerJumpSpeed = 1.32f;

    public float PlayerLandingSpeed = -2.7f;

    /// <summary>Distance along the path.</summary>
    public float DistanceTravelled = 2f;

    /// <summary>The finish platform cloned 100 times.</summary>
    public SceneObject? Complete_platform_obj;

    /// <summary>Whether the finish labels have been revealed.</summary>
    public bool m_numbershow;

    /// <summary>The slider value at which the labels are revealed.</summary>
    public float Path_percentage_value;

    public Quaternion rot;

    public Vector3 posi;

    [NonSerialized]
    private PathHolder? m_Subscribed;

    [NonSerialized]
    private Action? m_OnPathChanged;

    /// <summary>The distance along the level's track of the path point closest to <paramref name="i_Posi"/>.</summary>
    public static float EndpointPosi(Vector3 i_Posi)
    {
        var vp = GameManager.Instance.Path!.pathCreator!.VertexPath!;
        return vp.GetClosestDistanceAlongPath(i_Posi);
    }

    /// <summary>Puts the runner back on the path where it stands after the path was edited.</summary>
    public void OnPathChanged()
    {
        var vp = pathCreator?.VertexPath;
        if (vp != null)
        {
            DistanceTravelled = vp.GetClosestDistanceAlongPath(Node.Position);
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        instance = this;
        var player = GameConfig.Instance.Player;
        PlayerMoveSpeed = player.PlayerMoveSpeed;
        PlayerJumpSpeed = player.PlayerJumpSpeed;
        PlayerLandingSpeed = player.PlayerLandingSpeed;
        if (pathCreator == null)
        {
            pathCreator = GameManager.Instance.Path!.pathCreator;
        }

        m_OnPathChanged ??= OnPathChanged;
        m_Subscribed = pathCreator!;
        m_Subscribed.PathUpdated += m_OnPathChanged;
        Physics.Gravity = new Vector3(0f, PlayerLandingSpeed, 0f);
    }

    protected override void OnDestroyed()
    {
        if (m_Subscribed != null && m_OnPathChanged != null)
        {
            m_Subscribed.PathUpdated -= m_OnPathChanged;
            m_Subscribed = null;
        }

        base.OnDestroyed();
    }

    protected override void OnFrame()
    {
        if (pathCreator == null)
        {
            return;
        }

        var vp = pathCreator.VertexPath;
        if (vp == null)
        {
            return;
        }

        DistanceTravelled += speed * Clock.DeltaTime;
        if (GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            var slider = CanvasManager.instance?.LevelSlider;
            if (slider != null)
            {
                slider.Value = DistanceTravelled;
                if (Path_percentage_value < slider.Value && !m_numbershow)
                {
                    m_numbershow = true;
                    RevealNumbers();

                    // A marker for whoever reads a debug run's log; a player's run keeps its log for what matters.
                    if (AppHost.IsDebugBuild)
                    {
                        EngineLog.Print("---------------");
                    }
                }
            }
        }

        posi = vp.GetPointAtDistance(DistanceTravelled, endOfPathInstruction);
        var current = Node.Position;
        Node.Position = new Vector3(posi.X, current.Y, posi.Z);
        var r = vp.GetRotationAtDistance(DistanceTravelled, endOfPathInstruction);
        rot = new Quaternion(0f, r.Y, 0f, r.W);
        Node.Rotation = rot;
    }

    private static void RevealNumbers()
    {
        var material = GameManager.Instance.NumberMaterial;
        if (material != null)
        {
            // Delegates that take the material rather than capture it: the reveal makes no closure in play.
            Tweens.To(material, static m => ((Material)m).Color, static (m, c) => ((Material)m).Color = c, Color.FromBytes(255, 255, 255, 255), 1f);
        }
    }
}
