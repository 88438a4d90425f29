using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tracks;

/// <summary>
/// While a level waits at its tap prompt (nothing moves, the player is looking at the prompt), builds the tracks of
/// the levels to come, one a frame, starting with the next level's: the template, its road and the physics'
/// triangles of the road. A level whose track is ready then loads as fast as a level played before, and no level
/// of the run waits for a track to be built. The first level's own track is built as it loads; the prompt's first
/// frames are shown before anything else is built.
/// </summary>
public sealed class TrackPrefetcher : Behaviour
{
    /// <summary>Prompt frames shown before the first build.</summary>
    public const int WaitFrames = 3;

    [NonSerialized]
    private int m_Waited;

    [NonSerialized]
    private int m_Looked;

    /// <summary>Whether every track has been looked at in this level.</summary>
    public bool IsDone => m_Looked >= TrackLibrary.TrackCount;

    protected override void OnFrame()
    {
        if (IsDone || GameManager.Mode != GameManager.e_EnumGameMode.Prepareing)
        {
            return;
        }

        if (m_Waited < WaitFrames)
        {
            m_Waited++;
            return;
        }

        // From the next level's track on, round the ten: a track built already only has its road's triangles made
        // for this run's physics world if that was not done yet, which costs nothing once done.
        var first = GameManager.IsInstanceNull ? 0 : GameManager.Instance.LevelID + 1;
        while (!IsDone)
        {
            var index = (first + m_Looked++) % TrackLibrary.TrackCount;
            var built = !TrackLibrary.IsLoaded(index);
            Prepare(TrackLibrary.Template(index));
            if (built)
            {
                return;
            }
        }
    }

    /// <summary>Makes the road triangles of <paramref name="template"/>'s track for the physics world of this run.</summary>
    public static void Prepare(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var road = template.GetComponent<RoadMeshCreator>();
        var solid = road?.buildCache?.Solid;
        if (solid is null || PhysicsWorld.Current is not { } world)
        {
            return;
        }

        // A level's road collider stands on the mesh holder, under the track's root, with no offset of its own.
        var scale = road!.meshHolder is { } holder ? holder.Node.LossyScale : Vector3.One;
        world.PrepareMesh(solid.Collision, scale, Vector3.Zero);
    }
}
