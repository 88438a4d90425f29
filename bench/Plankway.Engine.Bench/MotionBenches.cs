/*
 * Builds three steady-state allocation benches and yields them one at a time, so each is
 * constructed only when the caller asks for the next. A bench's setup action populates a fresh
 * host, and its per-frame action, if it has one, starts new work before each host step. The tween
 * and sequence benches share one node list and one frame counter through their closures, so their
 * runs must not be interleaved.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Tweening;

namespace Plankway.Engine.Bench;

/// <summary>Tweens, sequences and particles in their steady state.</summary>
public static class MotionBenches
{
    /// <summary>
    /// Kept in a field so that each new sequence gets the same delegate and the callback adds no
    /// allocation of its own.
    /// </summary>
    private static readonly Action s_NoOp = () => { };

    public static IEnumerable<AllocationBench> All()
    {
        var movers = new List<Node>();
        // Carries on from bench to bench: after one measured tween run of 240 + 600 frames, the
        // sequences start at 840 % 50 = node 40.
        var frame = 0;
        yield return new AllocationBench(
            "tweens: 200 endless + 10 new node tweens a frame",
            host =>
            {
                host.Runtime.GetService<TweenManager>().Warm(64);
                // Drops nodes left by an earlier run, whose host has been disposed.
                movers.Clear();
                for (var i = 0; i < 200; i++)
                {
                    var o = new SceneObject("mover");
                    // Each node gets this endless move and the endless rotation below, so 400
                    // tweens stay running.
                    Tweens.Move(o.Node, new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                    Tweens.LocalRotate(o.Node, new Vector3(0, 360, 0), 2f, RotationMode.AddAroundOwnAxes).SetLoops(-1, LoopType.Incremental);
                    movers.Add(o.Node);
                }
            },
            () =>
            {
                for (var k = 0; k < 10; k++)
                {
                    // Walks the list ten nodes at a time: frame 0 takes 0-9, frame 19 takes
                    // 190-199 and frame 20 starts again at 0.
                    var n = movers[(frame * 10 + k) % movers.Count];
                    Tweens.Scale(n, 1.2f, 0.1f).SetEase(Ease.OutBack);
                }
                frame++;
            });

        yield return new AllocationBench(
            "sequences: one new 3-step sequence a frame",
            host =>
            {
                host.Runtime.GetService<TweenManager>().Warm(64);
                movers.Clear();
                for (var i = 0; i < 50; i++)
                {
                    movers.Add(new SceneObject("seq").Node);
                }
            },
            () =>
            {
                var n = movers[frame++ % movers.Count];
                // The steps last 0.1 + 0.05 + 0.1 = 0.25 s before the callback, so sequences from
                // successive shorter frames overlap.
                Tweens.Sequence()
                    .Append(Tweens.LocalMove(n, Vector3.UnitY, 0.1f))
                    .AppendInterval(0.05f)
                    .Append(Tweens.Scale(n, 0.5f, 0.1f))
                    .AppendCallback(s_NoOp);
            });

        yield return new AllocationBench(
            "particles: 3 looping systems, bursts and a child",
            _ =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var o = new SceneObject("fx");
                    // Inactive while it is configured, so the system is switched on with its rate,
                    // limit and burst already set.
                    o.SetActive(false);
                    var ps = o.AddComponent<ParticleSystem>();
                    ps.EmissionRate = 200f;
                    ps.MaxParticles = 500;
                    ps.Duration = 1f;
                    ps.GravityModifier = 0.5f;
                    ps.Bursts.Add(new ParticleBurst(0.2f, 50, 3, 0.1f));
                    o.SetActive(true);
                }
                var parent = new SceneObject("by hand");
                var root = parent.AddComponent<ParticleSystem>();
                root.ManualSimulation = true;
                var child = new SceneObject("child");
                child.Node.SetParent(parent.Node);
                child.AddComponent<ParticleSystem>().ManualSimulation = true;
                // The field is filled only after the component has been added, which is why the
                // step hook tolerates null.
                parent.AddComponent<Stepper>().System = root;
            });
    }

    private sealed class Stepper : Component
    {
        public ParticleSystem? System;

        protected override void OnPhysicsStep() => System?.Simulate(Clock.FixedDeltaTime, true, false);
    }
}
