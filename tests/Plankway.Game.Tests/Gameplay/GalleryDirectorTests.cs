/*
 * Plays GalleryDirector against the headless host and checks which pictures it asks for, in what
 * order and in which state of the game. Run passes the director's pointer to the host, steps one
 * frame and notes the mode and the two end panels whenever a picture is due. The tests then
 * compare those notes with the director's own list. The last two tests need no host: they check
 * which level lists the constructor refuses and which track a level number gives.
 */
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Gameplay;

public class GalleryDirectorTests
{
    /// <summary>Drives the director on the headless host; records the mode each picture was asked for in.</summary>
    private static List<(string Shot, GameManager.e_EnumGameMode Mode, bool GameOverPanel, bool CompletePanel)> Run(LevelHost level, GalleryDirector director)
    {
        var shots = new List<(string, GameManager.e_EnumGameMode, bool, bool)>();
        // The frame limit ends the loop even if the director never finishes; the caller has to
        // check IsDone or Failure to tell the two endings apart.
        for (var i = 0; i < 20000 && !director.IsDone; i++)
        {
            // The pointer is set before the step so that the frame being played already sees it.
            var (held, at) = director.Next(level.Host.FrameTime);
            if (held)
            {
                level.Host.PressPointer(at);
            }
            else
            {
                // The release takes no position, so the pointer is moved to its place first.
                level.Host.MovePointer(at);
                level.Host.ReleasePointer();
            }

            level.Host.Step();
            // The picture is read after the step, so the mode and panels noted are those of the
            // frame the picture would show.
            if (director.Shot is { } shot)
            {
                var hud = CanvasManager.instance!;
                shots.Add((shot, GameManager.Mode, hud.m_GameOverPnl!.ActiveInHierarchy, hud.m_GameCompletePnl!.ActiveInHierarchy));
            }
        }

        return shots;
    }

    [Fact]
    public void OnATrackWithHazardsItShowsADeathThenAWinAndEveryPictureIsTakenAtItsMoment()
    {
        using var level = new LevelHost(2);
        var director = new GalleryDirector([2]);
        var shots = Run(level, director);

        Assert.True(director.IsDone);
        Assert.Null(director.Failure);
        // The order is that of taking, not of the numbers in the names: the losing run gives 3, 4
        // and 5 before the retry gives 1. Mid-run, climbing and staircase pictures are filtered
        // out here and checked on their own below.
        Assert.Equal(
            ["track-2-3-lesson.png", "track-2-4-death.png", "track-2-5-gameover-panel.png", "track-2-1-start.png", "track-2-1-shop.png", "track-2-7-win.png", "track-2-8-win-panel.png", "track-2-9-claim-coins.png"],
            shots.Select(s => s.Shot).Where(s => !s.Contains("mid-run", StringComparison.Ordinal) && !s.Contains("climbing", StringComparison.Ordinal) && !s.Contains("staircase", StringComparison.Ordinal)));
        Assert.Contains("track-2-2-mid-run.png", director.Shots);
        Assert.Contains("track-2-3-climbing.png", director.Shots);
        // A missing name would have index -1, and the mid-run picture is known to be present, so a
        // missing staircase picture fails here too.
        Assert.True(director.Shots.ToList().IndexOf("track-2-6-staircase.png") > director.Shots.ToList().IndexOf("track-2-2-mid-run.png"));
        Assert.Equal(shots.Select(s => s.Shot), director.Shots);

        // Building the dictionary throws on a repeated name, so this also proves that each picture
        // was asked for once.
        var at = shots.ToDictionary(s => s.Shot);
        Assert.Equal(GameManager.e_EnumGameMode.gameover, at["track-2-4-death.png"].Mode);
        // The mode changes before the panel opens, and the death picture belongs to that gap; the
        // win picture below is held to the same rule.
        Assert.False(at["track-2-4-death.png"].GameOverPanel);
        Assert.True(at["track-2-5-gameover-panel.png"].GameOverPanel);
        Assert.Equal(GameManager.e_EnumGameMode.Prepareing, at["track-2-1-start.png"].Mode);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, at["track-2-2-mid-run.png"].Mode);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, at["track-2-3-climbing.png"].Mode);
        Assert.Equal(GameManager.e_EnumGameMode.Playing, at["track-2-6-staircase.png"].Mode);
        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, at["track-2-7-win.png"].Mode);
        Assert.False(at["track-2-7-win.png"].CompletePanel);
        Assert.True(at["track-2-8-win-panel.png"].CompletePanel);
        Assert.True(at["track-2-9-claim-coins.png"].CompletePanel);

        // The win was claimed: the next level is stored.
        Assert.Equal(3, level.Storage.HighScoreLevel);
    }

    [Fact]
    public void ATrackWithoutHazardsHasNoDeathAndConsecutiveLevelsFollowOneAnother()
    {
        using var level = new LevelHost(1);
        var director = new GalleryDirector([1, 2]);
        var shots = Run(level, director).Select(s => s.Shot).ToList();

        Assert.Null(director.Failure);
        Assert.DoesNotContain(shots, s => s.StartsWith("track-1-4", StringComparison.Ordinal) || s.StartsWith("track-1-5", StringComparison.Ordinal));
        Assert.Contains("track-1-9-claim-coins.png", shots);
        Assert.Contains("track-2-4-death.png", shots);
        Assert.Equal("track-2-9-claim-coins.png", shots[^1]);
        Assert.True(shots.IndexOf("track-1-9-claim-coins.png") < shots.IndexOf("track-2-4-death.png"));
    }

    /// <summary>
    /// An empty list is refused, and so is one with a gap, such as 3 followed by 5.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 3, 5 })]
    public void LevelsMustBeGivenAndFollowOneAnother(int[] levels) =>
        Assert.Throws<ArgumentException>(() => new GalleryDirector(levels));

    /// <summary>
    /// In these cases the track is the level's last digit: 9 gives 9, 10 goes back to 0 and 17
    /// gives 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(17, 7)]
    public void TheTrackOfALevel(int level, int track) => Assert.Equal(track, GalleryDirector.TrackOf(level));
}
