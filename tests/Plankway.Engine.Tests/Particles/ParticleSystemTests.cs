/*
 * Checks the particle simulation through its public counts, times and particle values: emission,
 * bursts, lifetimes, child systems, seeding and the reuse of particle arrays. Make builds a system
 * that, unless told otherwise, moves only when a test calls Simulate, with a fixed seed so that
 * runs repeat. Tests then call Simulate or Emit and work out the expected count from rate, time
 * and lifetime. The few tests that depend on frames or physics steps run the HeadlessHost instead,
 * which is started on an empty scene before each test.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Particles;

namespace Plankway.Engine.Tests.Particles;

/// <summary>
/// This collection runs alone. The count of kept arrays read in the last test is static, and
/// systems made or destroyed by a test running alongside could change it.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the physics step test replaces the host with one of another frame
    /// time. Dispose then closes whichever host is current.
    /// </summary>
    private HeadlessHost m_Host;

    public ParticleSystemTests()
    {
        m_Host = Start(1f / 60f);
    }

    public void Dispose() => m_Host.Dispose();

    private static HeadlessHost Start(float frameTime)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = frameTime });
        Scenes.Register("particles-test", _ => { });
        host.LoadScene("particles-test");
        return host;
    }

    /// <summary>
    /// The setup callback runs after the manual mode and seed are set, so it can override them, and
    /// before the object is switched on, so the system starts with its final settings.
    /// </summary>
    private static ParticleSystem Make(string name, Action<ParticleSystem>? setup = null, bool manual = true)
    {
        var o = new SceneObject(name);
        o.SetActive(false); // so that the settings are in place before it is created and starts playing
        var ps = o.AddComponent<ParticleSystem>();
        ps.ManualSimulation = manual;
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 1234;
        setup?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void ASystemLeftToItselfAdvancesEveryFrameButAHandSteppedOneOnlyWhenSimulated()
    {
        var auto = Make("auto", manual: false);
        var byHand = Make("by hand");
        m_Host.RunSeconds(1f);
        Assert.InRange(auto.ParticleCount, 9, 11);
        Assert.Equal(0, byHand.ParticleCount);
        Assert.Equal(0f, byHand.SimulatedTime);

        // Half a second at the rate seen above gives 5 particles, or 4 if the last is not quite
        // due. Without a restart the time adds to what has already been simulated.
        byHand.Simulate(0.5f, withChildren: true, restart: false);
        Assert.InRange(byHand.ParticleCount, 4, 5);
        Assert.Equal(0.5f, byHand.SimulatedTime, 4);
        m_Host.RunSeconds(1f);
        Assert.Equal(0.5f, byHand.SimulatedTime, 4);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 20f)]
    public void SteppedOnPhysicsStepsItAdvancesByTheStepLengthWhateverTheFrameRate(float frameTime)
    {
        // The constructor has already started a host at 60 frames a second, so it is closed before
        // the one with the tested frame time takes its place.
        m_Host.Dispose();
        m_Host = Start(frameTime);
        var ps = Make("fixed");
        var stepper = ps.SceneObject.AddComponent<PhysicsStepper>();
        stepper.System = ps;
        m_Host.RunSeconds(1f);
        // One second holds 50 physics steps of 0.02 s at each frame rate. The range allows one
        // step either way, and the next line uses the real step count, so that slack does not
        // loosen the time check.
        Assert.InRange(stepper.Steps, 49, 51);
        Assert.Equal(stepper.Steps * 0.02f, ps.SimulatedTime, 3);
    }

    [Fact]
    public void BurstsEmitTheirCountsAtTheirTimes()
    {
        var ps = Make("bursts", s =>
        {
            s.EmissionRate = 0f;
            s.Duration = 2f;
            s.Loop = false;
            // A lifetime far longer than the test means no particle dies, so ParticleCount is the
            // total emitted so far.
            s.StartLifetime = 100f;
            s.Bursts.Add(new ParticleBurst(0f, 30));
            // Three cycles 0.2 s apart fall at 0.5, 0.7 and 0.9 s with 5 particles each, so one
            // full cycle of the system emits 30 + 15 = 45.
            s.Bursts.Add(new ParticleBurst(0.5f, 5, Cycles: 3, Interval: 0.2f));
        });
        ps.Simulate(0.05f, restart: true);
        Assert.Equal(30, ps.ParticleCount);
        ps.Simulate(0.5f, restart: false); // t = 0.55
        Assert.Equal(35, ps.ParticleCount);
        ps.Simulate(0.4f, restart: false); // t = 0.95: bursts at 0.7 and 0.9
        Assert.Equal(45, ps.ParticleCount);
        ps.Simulate(3f, restart: false); // the cycle does not loop
        Assert.Equal(45, ps.ParticleCount);
        Assert.False(ps.IsEmitting);

        ps.Loop = true;
        // The first cycle gives 45 and the second, which starts at 2 s, adds its opening burst of
        // 30. Its next burst is due at 2.5 s, beyond the 2.1 s simulated.
        ps.Simulate(2.1f, restart: true); // a whole cycle and the start of the next
        Assert.Equal(75, ps.ParticleCount);
    }

    [Fact]
    public void ChildrenFollowWhenAskedTo()
    {
        var parent = Make("parent", s => s.EmissionRate = 10f);
        var child = Make("child", s => s.EmissionRate = 20f);
        child.Node.SetParent(parent.Node);

        parent.Simulate(1f, withChildren: true, restart: true);
        Assert.InRange(parent.ParticleCount, 9, 11);
        Assert.InRange(child.ParticleCount, 19, 21);

        // The child is left out of both the step and the restart, so it keeps its particles and
        // its time stays at 1 s.
        parent.Simulate(1f, withChildren: false, restart: true);
        Assert.InRange(child.ParticleCount, 19, 21);
        Assert.Equal(1f, child.SimulatedTime, 3);

        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void ASpareMadeReadyWhileSwitchedOffPlaysStopsAndClearsWithItsFamilyOnceOn()
    {
        // A pooled effect: made ready while off, with a child system below it, and its cap changed afterwards.
        var spare = new SceneObject("spare");
        spare.SetActive(false);
        var parent = spare.AddComponent<ParticleSystem>();
        var childObject = new SceneObject("spare child");
        childObject.Node.SetParent(spare.Node);
        // The child is parented before its component is added, so the component is created under a
        // switched-off object, as in a pool.
        var child = childObject.AddComponent<ParticleSystem>();
        foreach (var ps in new[] { parent, child })
        {
            ps.ManualSimulation = true;
            ps.UseAutoRandomSeed = false;
            ps.EmissionRate = 50f;
            ps.StartLifetime = 0.5f;
        }

        parent.ReserveParticles();
        child.ReserveParticles();
        // The cap is lowered after the array was reserved, so the count below shows that the new
        // cap holds and not the one in force when the array was made.
        parent.MaxParticles = 5;
        spare.SetActive(true);

        parent.Play();
        // At 50 a second and a life of 0.5 s, about 25 particles are alive at once: the child
        // shows that number, while the parent stops at its cap of 5.
        parent.Simulate(1f, restart: false);
        Assert.Equal(5, parent.ParticleCount);
        Assert.InRange(child.ParticleCount, 24, 26);

        // Clear reaches the child without being asked to and removes particles only: both systems
        // go on emitting afterwards.
        parent.Clear();
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(child.IsStopped);

        parent.Simulate(0.1f, restart: false);
        parent.Stop(clear: true);
        Assert.True(parent.IsStopped);
        Assert.True(child.IsStopped);
        Assert.Equal(0, child.ParticleCount);

        // Stopped without clearing, the live particles stay to live out their time.
        parent.Play();
        parent.Simulate(0.1f, restart: false);
        parent.Stop();
        // A system does not count as stopped while particles are still alive. The 1 s simulated
        // next outlasts their 0.5 s life, and only then does IsStopped turn true.
        Assert.False(child.IsStopped);
        Assert.True(child.ParticleCount > 0);
        parent.Simulate(1f, restart: false);
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void EmitRespectsTheCapAndParticlesDieAtTheEndOfTheirLifetime()
    {
        var ps = Make("capped", s =>
        {
            s.EmissionRate = 0f;
            s.MaxParticles = 8;
            s.StartLifetime = 0.5f;
        });
        ps.Emit(20);
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.4f, restart: false);
        Assert.Equal(8, ps.ParticleCount);
        Assert.Equal(0.4f, ps.Particles[0].Age, 3);
        // The total is now 0.6 s, past the 0.5 s lifetime. With an emission rate of 0 nothing
        // replaces the dead particles.
        ps.Simulate(0.2f, restart: false);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesStartFromTheNodeAndFallWithGravity()
    {
        var ps = Make("falling", s =>
        {
            s.EmissionRate = 0f;
            s.Shape = ParticleShape.Sphere;
            // A sphere of radius 0 with no start speed puts the particle exactly on the node, so
            // gravity alone moves it.
            s.ShapeRadius = 0f;
            s.StartSpeed = 0f;
            s.GravityModifier = 1f;
            s.StartSize = 0.3f;
            s.StartColor = Color.Red;
        });
        ps.Node.Position = new Vector3(1, 10, 2);
        ps.Emit(1);
        var p = ps.Particles[0];
        Assert.Equal(new Vector3(1, 10, 2), p.Position);
        Assert.Equal(0.3f, p.Size);
        Assert.Equal(Color.Red, p.Color);
        ps.Simulate(1f, restart: false);
        // Free fall for 1 s covers 9.81 / 2 = 4.905, from 10 down to about 5.1. The tolerance of
        // 0.3 leaves room for the error of moving in steps.
        Assert.Equal(10f - 9.81f / 2f, ps.Particles[0].Position.Y, 0.3f);
    }

    [Fact]
    public void SizeAndAlphaChangeOverTheLifetime()
    {
        var ps = Make("confetti", s =>
        {
            s.EmissionRate = 0f;
            s.StartLifetime = 2f;
            s.StartSize = 0.4f;
            s.EndSizeScale = 0.5f;
            s.EndAlpha = 0f;
            s.StartColors = [Color.Red, Color.Blue];
        });
        ps.Emit(10);
        ps.Simulate(1f, restart: false);
        foreach (var p in ps.Particles)
        {
            // Halfway through the 2 s life, size is midway between 0.4 and 0.4 × 0.5 = 0.2, and
            // alpha midway between 1 and 0.
            Assert.Equal(0.3f, p.Size, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
            // Each particle takes one of the listed colours whole, not a blend of them.
            Assert.True(p.StartColor == Color.Red || p.StartColor == Color.Blue);
        }
    }

    [Fact]
    public void AFixedSeedGivesTheSameParticlesOnEveryRestart()
    {
        var ps = Make("seeded", s => s.Shape = ParticleShape.Box);
        ps.Simulate(0.5f, restart: true);
        var first = ps.Particles[0].Position;
        // A restart draws the same random values again from the fixed seed, so the first particle
        // must land in exactly the same place.
        ps.Simulate(0.5f, restart: true);
        Assert.Equal(first, ps.Particles[0].Position);
    }

    /// <summary>
    /// Drives a hand-stepped system from the physics step and counts the calls, so a test can
    /// compare simulated time with the steps that really ran.
    /// </summary>
    private sealed class PhysicsStepper : Component
    {
        public ParticleSystem? System;
        public int Steps;

        protected override void OnPhysicsStep()
        {
            Steps++;
            System?.Simulate(Clock.FixedDeltaTime, true, false);
        }
    }

    [Fact]
    public void ADestroyedSystemsArrayGoesToTheNextSystemOfItsSizeWhichStartsEmptyAndOwnsIt()
    {
        // A size no other test uses, so that the kept arrays counted here are this test's own.
        const int size = 777;
        var old = Make("old", ps => ps.MaxParticles = size);
        // Leaves used entries in the array, so that the zero counts of the next owners show that
        // they start empty.
        old.Emit(50);
        SceneObject.DestroyNow(old.SceneObject);
        Assert.Equal(0, old.ParticleCount);
        Assert.True(ParticleBuffers.KeptCount(size) >= 1);
        var kept = ParticleBuffers.KeptCount(size);

        var a = Make("a", ps => ps.MaxParticles = size);
        var b = Make("b", ps => ps.MaxParticles = size);
        // With one array kept, the first system takes it and the second has to get its own, so two
        // new systems lower the count by one.
        Assert.Equal(kept - 1, ParticleBuffers.KeptCount(size));
        Assert.Equal(0, a.ParticleCount);
        Assert.Equal(0, b.ParticleCount);

        // The two never share one array: what one emits the other does not show.
        a.Emit(5);
        b.Emit(3);
        Assert.Equal(5, a.ParticleCount);
        Assert.Equal(3, b.ParticleCount);
        // Filling one system up to its cap of 777 would show in the other's particles if they
        // shared storage.
        a.Emit(1000);
        Assert.Equal(size, a.ParticleCount);
        Assert.Equal(3, b.ParticleCount);
    }
}
