/*
 * Tests an exploding crate, a particle driver tied to physics steps and a trigger zone that counts
 * tagged objects, all on the headless host. Each test class creates an EffectsStage with an empty
 * build action and adds its own objects afterwards. Crates and the particle object are put
 * together switched off and activated once their fields are set, because creation works from those
 * fields. The trigger tests place visitors by hand, step the host so that physics reports the
 * contacts, and read the callbacks back from a log.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Physics;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Effects;

public sealed class ExplodingObjectTests : IDisposable
{
    /// <summary>
    /// Created anew for each test along with the class instance, so objects from one test are not
    /// in the next one's scene.
    /// </summary>
    private readonly EffectsStage m_Stage = new(static () => { });

    public void Dispose() => m_Stage.Dispose();

    // A crate with an intact model and three pieces, set up (SetRefs) as the editor would before saving,
    // still switched off so that the test can change the saved values before it is created.
    private static ExplodingObjectBase Crate(params Vector3[] i_Pieces)
    {
        var root = new SceneObject("Crate");
        root.SetActive(false);
        var model = new SceneObject(ExplodingObjectBase.k_ModelName);
        model.Node.SetParent(root.Node, false);
        var exploded = new SceneObject(ExplodingObjectBase.k_ExplodedModelName);
        exploded.Node.SetParent(root.Node, false);
        foreach (var at in i_Pieces)
        {
            var piece = new SceneObject("Piece");
            piece.Node.SetParent(exploded.Node, false);
            piece.Node.LocalPosition = at;
            // The pieces get a collider but no rigid body here; the kinematic bodies the tests
            // find come from the crate's own set-up.
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        }

        var crate = root.AddComponent<ExplodingObjectBase>();
        // Finds the two models by name and lists the pieces, so the whole hierarchy has to exist
        // before this call.
        crate.SetRefs();
        return crate;
    }

    /// <summary>
    /// Activating the root is what lets the component be created, so saved values a test wants seen
    /// at creation must be changed before this call.
    /// </summary>
    private static ExplodingObjectBase Live(ExplodingObjectBase i_Crate)
    {
        i_Crate.SceneObject.SetActive(true);
        return i_Crate;
    }

    [Fact]
    public void SetUpFindsBothModelsAndRecordsEveryPieceAsAKinematicBodyAtItsPlace()
    {
        var crate = Crate(new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f));
        Assert.Equal("Model", crate.Model!.Name);
        Assert.Equal("Exploded Model", crate.ExplodedModel!.Name);
        Assert.Equal(2, crate.ExplodedModelPieces.Count);
        Assert.All(crate.ExplodedModelPieces, p => Assert.True(p.IsKinematic));
        // The positions are in the same order as the pieces: index i in one list belongs to index
        // i in the other.
        Assert.Equal([new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)], crate.ExplodedModelPiecesPos);

        Live(crate);
        Assert.True(crate.Model.ActiveSelf);
        Assert.False(crate.ExplodedModel.ActiveSelf);
        Assert.False(crate.IsExploded);
    }

    [Fact]
    public void ASavedPieceListIsNotScannedAgainAtCreationAndItsPositionsAreTheOnesUsed()
    {
        var crate = Crate(new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f));
        // The piece really stands at x = 1, so finding it at x = 3 after the explosion shows that
        // the saved list was used and not a fresh scan.
        crate.ExplodedModelPiecesPos[0] = new Vector3(3f, 0f, 0f);
        // Added after the set-up, so it must neither enter the list of two nor be given a rigid
        // body.
        var late = new SceneObject("Late Piece");
        late.Node.SetParent(crate.ExplodedModel!.Node, false);
        Live(crate);
        Assert.Equal(2, crate.ExplodedModelPieces.Count);

        crate.Explode(new Vector3(0f, -10f, 0f));
        // Read before the host steps, while the piece is still where Explode put it and has not
        // begun to fly.
        Assert.Equal(new Vector3(3f, 0f, 0f), crate.ExplodedModelPieces[0].Node.LocalPosition);
        Assert.Null(late.GetComponent<RigidBody>());
    }

    [Fact]
    public void WithoutAnExplodedModelNothingChangesAtCreationOrOnAnExplosion()
    {
        var crate = Crate(Vector3.UnitX);
        var model = crate.Model!;
        crate.ExplodedModel = null;
        // A complete crate shows its model at creation. Starting with the model off makes it
        // noticeable if that also happened without an exploded model.
        model.SetActive(false);
        Live(crate);
        Assert.False(model.ActiveSelf);
        crate.Explode(Vector3.Zero);
        Assert.False(model.ActiveSelf);
        Assert.False(crate.IsExploded);
    }

    /// <summary>
    /// The columns are force range, radius, distance and expected speed range. Radius 0 means no
    /// falloff, so the speed is the force itself. Otherwise it is force * (1 - distance / radius):
    /// 6 * (1 - 1/3) = 4 at distance 1, and 0 at distance 4, which lies beyond the radius of 3.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0f, 1f, 5f, 5f)]
    [InlineData(2f, 6f, 0f, 1f, 2f, 6f)]
    [InlineData(6f, 6f, 3f, 1f, 4f, 4f)]
    [InlineData(6f, 6f, 3f, 4f, 0f, 0f)]
    public void EachPieceIsPushedAwayFromTheCentreWithinTheForceRangeAndFallingOffToTheRadius(
        float i_Min, float i_Max, float i_Radius, float i_Distance, float i_SpeedMin, float i_SpeedMax)
    {
        // One piece on +X and one on -Z, at equal distance, so the direction is checked along two
        // axes.
        var crate = Live(Crate(new Vector3(i_Distance, 0f, 0f), new Vector3(0f, 0f, -i_Distance)));
        crate.ExplosionForceRange = new Vector2(i_Min, i_Max);
        crate.ExplosionRadius = i_Radius;
        crate.Explode(Vector3.Zero);
        Assert.True(crate.IsExploded);
        Assert.False(crate.Model!.ActiveSelf);
        foreach (var piece in crate.ExplodedModelPieces)
        {
            Assert.False(piece.IsKinematic);
            var v = piece.Velocity;
            Assert.InRange(v.Length(), i_SpeedMin - 1e-3f, i_SpeedMax + 1e-3f);
            // A piece out of reach has zero velocity, which has no direction and cannot be
            // normalized.
            if (v.Length() > 0f)
            {
                // A dot product above 0.999 allows about 2.5 degrees between the velocity and the
                // line from the centre, which is the origin here.
                Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(piece.Node.Position)) > 0.999f, "not pushed away from the centre");
            }

            // No sideways push and no spin were asked for.
            Assert.Equal(Vector3.Zero, piece.AngularVelocity);
        }
    }

    [Fact]
    public void AnUpwardModifierLiftsThePiecesAndSidewaysAndTorqueImpulsesStayInTheirBounds()
    {
        var crate = Live(Crate(new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f), new Vector3(0f, 0f, 1f)));
        // Equal ends leave nothing to chance in a range, so the force and the upward modifier are
        // both exactly 1.
        crate.ExplosionForceRange = new Vector2(1f, 1f);
        crate.ExplosionUpModifierRange = new Vector2(1f, 1f);
        crate.HorizontalForce = 0.5f;
        crate.Torque = 0.01f;
        crate.Explode(Vector3.Zero);
        foreach (var piece in crate.ExplodedModelPieces)
        {
            Assert.True(piece.Velocity.Y > 0.5f, $"not lifted: {piece.Velocity}");
            Assert.InRange(piece.Velocity.Length(), 0.5f, 1.6f);
        }

        // One spinning piece is enough to show that the torque reaches the bodies; no minimum is
        // asked of each.
        Assert.Contains(crate.ExplodedModelPieces, p => p.AngularVelocity != Vector3.Zero);
    }

    [Fact]
    public void AResetShowsTheModelAndTheNextExplosionPutsThePiecesBackFirst()
    {
        var crate = Live(Crate(new Vector3(0.5f, 0f, 0f)));
        crate.ExplosionForceRange = new Vector2(3f, 3f);
        crate.Explode(Vector3.Zero);
        // Half a second carries the piece from x = 0.5 to beyond 1, so finding it at 0.5 later
        // means that it was really moved back.
        m_Stage.Host.RunSeconds(0.5f);
        var piece = crate.ExplodedModelPieces[0];
        Assert.True(piece.Node.LocalPosition.X > 1f);

        crate.ResetObject();
        Assert.True(crate.Model!.ActiveSelf);
        Assert.False(crate.ExplodedModel!.ActiveSelf);

        crate.Explode(Vector3.Zero);
        // No frame has been stepped since the second explosion, so this is the place the piece was
        // put back to before flying again.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), piece.Node.LocalPosition);
        Assert.Equal(Quaternion.Identity, piece.Node.LocalRotation);

        // Switching the component off puts the object back together too.
        crate.Enabled = false;
        Assert.True(crate.Model.ActiveSelf);
        Assert.False(crate.ExplodedModel.ActiveSelf);
    }
}

public sealed class FixedTimeParticleTests : IDisposable
{
    private readonly EffectsStage m_Stage = new(static () => { });

    public void Dispose() => m_Stage.Dispose();

    /// <summary>
    /// Counts physics steps as a component in the scene sees them. A frame need not hold exactly
    /// one, so the particle time is compared with this count and not with the number of frames.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void TheParticlesAdvanceOnlyOnPhysicsStepsByTheStepLengthAndNeverOnTheirOwn()
    {
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        var obj = new SceneObject("Sparks");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = 50f;
        var driver = obj.AddComponent<FixedTimeParticleSystem>();
        driver.ps = ps;
        obj.SetActive(true);
        // Before Play, ten frames must leave the time at 0: an active particle system does not
        // advance by itself here.
        m_Stage.Host.Step(10);
        Assert.Equal(0f, ps.SimulatedTime);

        driver.Play();
        Assert.True(driver.playing);
        // Taken after Play, so the steps of the ten idle frames are not counted.
        var steps = counter.Steps;
        for (var i = 0; i < 9; i++)
        {
            var before = ps.SimulatedTime;
            var stepsBefore = counter.Steps;
            m_Stage.Host.Step();
            // Checked for each frame as well as in total, so time added in a frame without a
            // physics step cannot be hidden by a later one.
            Assert.Equal((counter.Steps - stepsBefore) * Clock.FixedDeltaTime, ps.SimulatedTime - before, 5);
        }

        // One decimal looser than the check inside the loop, since float rounding adds up over the
        // nine frames.
        Assert.Equal((counter.Steps - steps) * Clock.FixedDeltaTime, ps.SimulatedTime, 4);
        Assert.True(ps.ParticleCount > 0);

        driver.Stop();
        var stoppedAt = ps.SimulatedTime;
        var count = ps.ParticleCount;
        m_Stage.Host.Step(10);
        // Stopping freezes the effect and does not clear it: the time and the live particles both
        // stay as they were.
        Assert.Equal(stoppedAt, ps.SimulatedTime);
        Assert.Equal(count, ps.ParticleCount);
    }
}

public sealed class TriggerCheckTests : IDisposable
{
    /// <summary>
    /// Visitors whose tag is the text "7" match this value.
    /// </summary>
    private const eTags k_Counted = (eTags)7;
    /// <summary>
    /// The zone is 2 wide around the origin and so ends at x = -1, which leaves this point well
    /// outside it.
    /// </summary>
    private static readonly Vector3 s_Away = new(-6f, 0f, 0f);
    private readonly EffectsStage m_Stage = new(static () => { });
    private readonly TriggerCheckBase m_Check;
    /// <summary>
    /// Keeps the callbacks in the order they are raised, so a repeated or missing one shows up in
    /// the comparison.
    /// </summary>
    private readonly List<string> m_Log = new();

    public TriggerCheckTests()
    {
        var zone = new SceneObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        m_Check = zone.AddComponent<TriggerCheckBase>();
        // The counted tag is the second entry, so a match proves that the check looks past the
        // first.
        m_Check.TagsToCheck = [(eTags)3, k_Counted];
        m_Check.OnIsActive = () => m_Log.Add("active");
        m_Check.OnIsNotActive = () => m_Log.Add("not active");
    }

    public void Dispose() => m_Stage.Dispose();

    /// <summary>
    /// i_X is applied along Y: offsets 0 and 1 keep two boxes of size 0.3 apart while they wait
    /// outside the zone.
    /// </summary>
    private static SceneObject Visitor(string i_Name, string i_Tag, float i_X)
    {
        var obj = new SceneObject(i_Name) { Tag = i_Tag };
        obj.Node.Position = s_Away + new Vector3(0f, i_X, 0f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var body = obj.AddComponent<RigidBody>();
        // Without gravity or rotation a visitor stays where MoveTo puts it, so contacts change
        // when the test moves it and not by drifting.
        body.UseGravity = false;
        body.FreezeRotation = true;
        return obj;
    }

    /// <summary>
    /// Sets the position directly, without passing through the space between, then steps four
    /// frames so that physics can report the contact or its end.
    /// </summary>
    private void MoveTo(SceneObject i_Obj, Vector3 i_At)
    {
        i_Obj.Node.Position = i_At;
        m_Stage.Host.Step(4);
    }

    [Fact]
    public void TwoCountedObjectsKeepTheCheckActiveUntilTheLastOneLeaves()
    {
        var first = Visitor("First", "7", 0f);
        var second = Visitor("Second", "7", 1f);
        m_Stage.Host.Step(2);

        // With centres at 0.4 and -0.4 the two boxes lie inside the zone with a gap of 0.5 between
        // them, so they do not push each other.
        MoveTo(first, new Vector3(0.4f, 0f, 0f));
        MoveTo(second, new Vector3(-0.4f, 0f, 0f));
        Assert.True(m_Check.IsActive);
        Assert.Equal([first, second], m_Check.ObjectsInsideTrigger);
        // The second arrival joins the list but raises nothing, since the check was already
        // active.
        Assert.Equal(["active"], m_Log);

        MoveTo(first, s_Away);
        Assert.True(m_Check.IsActive);
        Assert.Equal([second], m_Check.ObjectsInsideTrigger);
        Assert.Equal(["active"], m_Log);

        // Back to its own starting place, one unit above the first visitor, so the two do not meet
        // outside.
        MoveTo(second, s_Away + Vector3.UnitY);
        Assert.False(m_Check.IsActive);
        Assert.Empty(m_Check.ObjectsInsideTrigger);
        Assert.Equal(["active", "not active"], m_Log);
    }

    [Fact]
    public void AnObjectWhoseTagIsNotCheckedIsIgnoredAndLeavingWhileInactiveRaisesNothing()
    {
        var stranger = Visitor("Stranger", "Player", 0f);
        var counted = Visitor("Counted", "7", 1f);
        m_Stage.Host.Step(2);
        MoveTo(stranger, Vector3.Zero);
        Assert.False(m_Check.IsActive);

        MoveTo(counted, Vector3.Zero);
        m_Check.Reset();
        Assert.Empty(m_Check.ObjectsInsideTrigger);
        // Cleared after the reset, so whatever Reset itself raised stays out of the comparison
        // below.
        m_Log.Clear();

        // Still inside after a reset: the lasting contact counts it again.
        m_Stage.Host.Step(2);
        Assert.True(m_Check.IsActive);
        Assert.Equal(["active"], m_Log);
        // The stranger was not counted, so its leaving raises nothing and the counted object keeps
        // the check active.
        MoveTo(stranger, s_Away);
        Assert.Equal(["active"], m_Log);
    }

    [Fact]
    public void ACountedObjectSwitchedOffInsideNoLongerCounts()
    {
        var counted = Visitor("Counted", "7", 0f);
        m_Stage.Host.Step(2);
        MoveTo(counted, Vector3.Zero);
        Assert.True(m_Check.IsActive);

        // The object disappears where it stands instead of moving out, and the check has to notice
        // this within three frames.
        counted.SetActive(false);
        m_Stage.Host.Step(3);
        Assert.False(m_Check.IsActive);
        Assert.Equal(["active", "not active"], m_Log);
    }

    [Fact]
    public void ATagEditedInPlaceIsSeenAtTheNextContact()
    {
        var counted = Visitor("Counted", "7", 0f);
        Assert.True(m_Check.IsTagChecked(counted));

        // Changes an element without assigning the property, so a tag list cached when the
        // property was set would miss it.
        m_Check.TagsToCheck[1] = (eTags)5;
        Assert.False(m_Check.IsTagChecked(counted));
        m_Stage.Host.Step(2);
        MoveTo(counted, Vector3.Zero);
        Assert.False(m_Check.IsActive);

        // The visitor has been lying in the zone all along. The new tag must be picked up from the
        // lasting contact, without a fresh entry.
        m_Check.TagsToCheck[0] = k_Counted;
        m_Stage.Host.Step(2);
        Assert.True(m_Check.IsActive);
        Assert.Equal([counted], m_Check.ObjectsInsideTrigger);
    }

    [Fact]
    public void AnEmptyTagListNeverPasses()
    {
        // An empty list means that nothing counts, not that everything does; both the contact and
        // the direct question have to agree.
        m_Check.TagsToCheck = [];
        var counted = Visitor("Counted", "7", 0f);
        m_Stage.Host.Step(2);
        MoveTo(counted, Vector3.Zero);
        Assert.False(m_Check.IsActive);
        Assert.False(m_Check.IsTagChecked(counted));
    }
}
