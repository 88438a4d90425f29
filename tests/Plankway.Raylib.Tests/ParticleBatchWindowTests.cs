/*
 * Opens a real window on a scene of two 300-piece particle bursts, one opaque and one at half
 * alpha, and judges the result in two ways. A layer added to the host copies the draw-call count
 * after a frame, and the captured picture is decoded and searched for the opaque colour. The layer
 * must be added before the run, and its count is read once the run has ended.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Rendering;
using EngineColor = Plankway.Engine.Core.Color;

namespace Plankway.Raylib.Tests;

/// <summary>
/// A burst of hundreds of particles, half of them fading, is drawn as instanced cubes: one call for the solid ones and
/// one for the fading ones, each piece in its own colour, however many there are.
/// </summary>
public sealed class ParticleBatchWindowTests
{
    /// <summary>
    /// About 242, 38 and 26 in bytes, far from the grey background's 128 or so in each channel, so
    /// background pixels cannot be counted as particles.
    /// </summary>
    private static readonly EngineColor s_Solid = new(0.95f, 0.15f, 0.1f);

    private sealed class Probe(RaylibHost host) : IWindowLayer
    {
        /// <summary>
        /// Overwritten after each frame, so once the run ends it holds the last frame's count, not
        /// a sum.
        /// </summary>
        public int SceneCalls;

        public void AfterFrame() => SceneCalls = host.DrawCalls;
    }

    [Fact]
    public void Six_hundred_particles_solid_and_fading_take_two_calls_and_show_their_colour()
    {
        Needs.Display();
        Scenes.Register("Particle burst", _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Background = CameraBackground.SolidColor;
            camera.ClearColor = new EngineColor(0.5f, 0.5f, 0.5f);
            // The bursts stand at z = 8, well short of where fog begins, so fog does not shift the
            // colour being matched.
            camera.FogStart = 100f;
            camera.FogEnd = 200f;
            // Two bursts side by side, a solid one and a fading one, three hundred pieces each.
            foreach (var (x, color) in new[] { (-1.5f, s_Solid), (1.5f, s_Solid with { A = 0.5f }) })
            {
                var holder = new SceneObject("Burst");
                holder.Node.Position = new Vector3(x, 0f, 8f);
                var burst = holder.AddComponent<ParticleSystem>();
                // With no looping and no emission rate, the pieces come from Emit alone; zero
                // speed and gravity and a 100 s lifetime keep them in place and alive for all four
                // frames.
                burst.Loop = false;
                burst.EmissionRate = 0f;
                burst.StartSpeed = 0f;
                burst.StartLifetime = 100f;
                burst.StartSize = 0.3f;
                burst.GravityModifier = 0f;
                burst.Shape = ParticleShape.Box;
                burst.ShapeRadius = 1.2f;
                burst.StartColor = color;
                burst.MaxParticles = 300;
                burst.Emit(300);
            }
        });
        var shot = Path.Combine(Path.GetTempPath(), "plankway-particles-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0, Antialiasing = false, PauseWhenUnfocused = false });
        var probe = new Probe(host);
        host.AddLayer(probe);
        try
        {
            Assert.Equal(0, host.RunAndCapture("Particle burst", shot, frames: 4));
            var pixels = ImageDecoder.Decode(File.ReadAllBytes(shot), out var width, out var height);
            var covered = 0;
            for (var i = 0; i < width * height; i++)
            {
                // Four bytes per pixel, red first; each channel may be off by 3.
                if (Math.Abs(pixels[i * 4] - s_Solid.R8) <= 3 && Math.Abs(pixels[(i * 4) + 1] - s_Solid.G8) <= 3
                    && Math.Abs(pixels[(i * 4) + 2] - s_Solid.B8) <= 3)
                {
                    covered++;
                }
            }

            Assert.True(covered > 500, $"{covered} pixels of the solid particles' colour");
        }
        finally
        {
            File.Delete(shot);
        }

        Assert.Equal(2, probe.SceneCalls);
    }
}
