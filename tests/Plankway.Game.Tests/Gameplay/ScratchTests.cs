/*
 * Lets AutoplayDriver play level 5 twelve times, starting 0 to 11 frames late, and writes the
 * final mode of each run to the test output. It asserts nothing, so the outcome is read from that
 * output.
 */
using Plankway.Engine;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Xunit.Abstractions;

namespace Plankway.Game.Tests.Gameplay;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Track5All()
    {
        for (var d = 0; d < 12; d++)
        {
            Track5(d);
        }
    }

    private void Track5(int delay)
    {
        using var level = new LevelHost(5);
        level.Host.Step(delay);
        var driver = new AutoplayDriver();
        var log = new List<string>();
        var done = false;
        driver.LevelFinished += r => done = true;
        // Gives up after 2400 frames, 40 s at 60 frames per second.
        for (var i = 0; i < 60 * 40 && !done; i++)
        {
            var (held, pos) = driver.Next(level.Host.FrameTime);
            if (held) level.Host.PressPointer(pos); else { level.Host.MovePointer(pos); level.Host.ReleasePointer(); }
            level.Host.Step();
            // && binds tighter than ||, so the frame on which the level finishes is logged too.
            if (PathFollower.instance != null && GameManager.Mode == GameManager.e_EnumGameMode.Playing || done)
            {
                var p = PlayerControler.instance!;
                log.Add($"{Clock.FrameCount} d {PathFollower.instance!.DistanceTravelled:0.000} y {p.Node.Position.Y:0.000} vy {p.Body!.Velocity.Y:0.00} held {held} planks {p.m_stairs_list.Count} mode {GameManager.Mode}");
            }
        }

        output.WriteLine($"delay {delay}: mode {GameManager.Mode}");
        if (GameManager.Mode == GameManager.e_EnumGameMode.gameover)
        {
            // Only the last 40 logged frames before the loss are written.
            foreach (var l in log.Skip(Math.Max(0, log.Count - 40)))
            {
                output.WriteLine(l);
            }
        }
    }
}
