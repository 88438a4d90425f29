using System.Numerics;
using Plankway.Engine.Core;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The runner's plank stack flying apart when the runner dies. The intact model is the stack on the runner's
/// back; the pieces are loose planks laid out as the stack is, bottom first, and as many of them are thrown as
/// the runner was carrying. A game reset puts the stack back together.
/// </summary>
public class PlankStackBurst : ExplodingObjectBase
{
    [NonSerialized]
    private GameManagerBase.GameEvent? m_ResetHandler;

    [NonSerialized]
    private bool m_Pending;

    [NonSerialized]
    private Vector3 m_PendingCentre;

    [NonSerialized]
    private int m_PendingPlanks;

    /// <summary>Pieces thrown by the last burst.</summary>
    [NonSerialized]
    public int ShownPieces;

    /// <summary>
    /// Bursts the stack of <paramref name="i_Planks"/> planks away from <paramref name="i_HitPoint"/> (a world
    /// position). The throw waits for this frame's own pass: a death is found in a physics contact, when the
    /// world does not take new bodies.
    /// </summary>
    public void Burst(Vector3 i_HitPoint, int i_Planks)
    {
        m_Pending = true;
        m_PendingCentre = i_HitPoint;
        m_PendingPlanks = i_Planks;
    }

    public override void Explode(Vector3 ExplosionCenter)
    {
        if (ExplodedModel is null)
        {
            return;
        }

        // The pieces stand where the stack stands, and only the planks that were carried fly.
        if (Model is not null)
        {
            ExplodedModel.Node.Position = Model.Node.Position;
            ExplodedModel.Node.Rotation = Model.Node.Rotation;
        }

        var shown = Math.Clamp(m_PendingPlanks, 0, ExplodedModelPieces.Count);
        for (var i = 0; i < ExplodedModelPieces.Count; i++)
        {
            var piece = ExplodedModelPieces[i];
            if (piece != null)
            {
                piece.SceneObject.SetActive(i < shown);
            }
        }

        ShownPieces = shown;
        base.Explode(ExplosionCenter);
    }

    public override void ResetObject()
    {
        m_Pending = false;
        base.ResetObject();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_ResetHandler ??= OnCoreLoop_Reset;
        GameManagerBase.OnGameReset += m_ResetHandler;
    }

    protected override void OnDisabled()
    {
        if (m_ResetHandler != null)
        {
            GameManagerBase.OnGameReset -= m_ResetHandler;
        }

        base.OnDisabled();
    }

    protected override void OnFrame()
    {
        if (!m_Pending)
        {
            return;
        }

        m_Pending = false;
        Explode(m_PendingCentre);
    }
}
