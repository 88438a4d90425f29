using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Physics;

namespace TarvelSDKSlim;

/// <summary>
/// Swaps an intact model for a pre-cut one whose pieces are physics bodies and throws the pieces apart; it can
/// be put back together any number of times. The pieces are the direct children of <see cref="ExplodedModel"/>.
/// </summary>
public class ExplodingObjectBase : Behaviour
{
    public const string k_ModelName = "Model";
    public const string k_ExplodedModelName = "Exploded Model";

    /// <summary>The intact model.</summary>
    public SceneObject? Model;

    /// <summary>The parent of the pieces.</summary>
    public SceneObject? ExplodedModel;

    /// <summary>One body per piece, in child order.</summary>
    public List<RigidBody> ExplodedModelPieces = new();

    /// <summary>Each piece's local position at set-up, index-aligned with <see cref="ExplodedModelPieces"/>.</summary>
    public List<Vector3> ExplodedModelPiecesPos = new();

    /// <summary>Range of the explosion impulse's strength (x minimum, y maximum).</summary>
    public Vector2 ExplosionForceRange;

    /// <summary>Range of the explosion's upward modifier (x minimum, y maximum).</summary>
    public Vector2 ExplosionUpModifierRange;

    /// <summary>Bound of the random sideways impulse.</summary>
    public float HorizontalForce;

    /// <summary>Bound of the random torque impulse about each axis.</summary>
    public float Torque;

    public float ExplosionRadius;

    /// <summary>For a derived class or a scene binding to play; the component itself plays nothing.</summary>
    public AudioClip? ExplosionSound;

    [NonSerialized]
    protected RigidBody? m_DummyPiece;

    /// <summary>Whether the pieces are out (since the last explosion, until a reset).</summary>
    public bool IsExploded => ExplodedModel is not null && ExplodedModel.ActiveSelf && (Model is null || !Model.ActiveSelf);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
    }

    /// <summary>Finds "Model" and "Exploded Model" below this object and records the pieces.</summary>
    public virtual void SetRefs()
    {
        Model = Node.FindDeepChild(k_ModelName)?.SceneObject;
        ExplodedModel = Node.FindDeepChild(k_ExplodedModelName)?.SceneObject;
        RecordPieces();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Model is null || ExplodedModel is null)
        {
            return;
        }

        Model.SetActive(true);
        ExplodedModel.SetActive(false);
        if (ExplodedModelPieces.Count > 0)
        {
            return;
        }

        RecordPieces();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        ResetObject();
        base.OnDisabled();
    }

    /// <summary>Shows the pieces and throws them away from <paramref name="ExplosionCenter"/> (a world position).</summary>
    public virtual void Explode(Vector3 ExplosionCenter)
    {
        if (ExplodedModel is null)
        {
            return;
        }

        Model?.SetActive(false);
        ExplodedModel.SetActive(true);
        for (var i = 0; i < ExplodedModelPieces.Count; i++)
        {
            var piece = ExplodedModelPieces[i];
            m_DummyPiece = piece;
            if (piece == null)
            {
                continue;
            }

            var node = piece.Node;
            node.LocalPosition = i < ExplodedModelPiecesPos.Count ? ExplodedModelPiecesPos[i] : node.LocalPosition;
            node.LocalRotation = Quaternion.Identity;
            piece.Velocity = Vector3.Zero;
            piece.AngularVelocity = Vector3.Zero;
            piece.IsKinematic = false;

            var magnitude = RandomGen.Range(ExplosionForceRange.X, ExplosionForceRange.Y);
            var upward = RandomGen.Range(ExplosionUpModifierRange.X, ExplosionUpModifierRange.Y);
            piece.AddExplosionImpulse(magnitude, ExplosionCenter, ExplosionRadius, upward);
            piece.AddImpulse(Vector3.UnitX * RandomGen.Range(-HorizontalForce, HorizontalForce));
            var r1 = RandomGen.Range(-Torque, Torque);
            var r2 = RandomGen.Range(-Torque, Torque);
            var r3 = RandomGen.Range(-Torque, Torque);
            piece.AddTorqueImpulse((Vector3.UnitX * r1) + (Vector3.UnitY * r2) + (Vector3.UnitZ * r3));
        }
    }

    /// <summary>Shows the intact model again and hides the pieces (the next explosion puts them back first).</summary>
    public virtual void ResetObject()
    {
        Model?.SetActive(true);
        ExplodedModel?.SetActive(false);
    }

    /// <summary>A game-reset handler a derived class or a scene binding may attach.</summary>
    public virtual void OnCoreLoop_Reset()
    {
        ResetObject();
    }

    private void RecordPieces()
    {
        ExplodedModelPieces.Clear();
        ExplodedModelPiecesPos.Clear();
        if (ExplodedModel is null)
        {
            return;
        }

        var parent = ExplodedModel.Node;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var body = child.SceneObject.GetComponent<RigidBody>() ?? child.SceneObject.AddComponent<RigidBody>();
            ExplodedModelPieces.Add(body);
            body.IsKinematic = true;
            ExplodedModelPiecesPos.Add(child.LocalPosition);
        }
    }
}
