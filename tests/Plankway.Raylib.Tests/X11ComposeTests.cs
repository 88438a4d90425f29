using Plankway.Raylib.Platform;

namespace Plankway.Raylib.Tests;

/// <summary>The game's window spares the X library its compose table, but never overrides a player's own.</summary>
public sealed class X11ComposeTests : IDisposable
{
    private readonly string? m_Before = X11Compose.Read(X11Compose.Variable);

    public void Dispose()
    {
        if (m_Before is null)
        {
            _ = X11Compose.UnsetEnv(X11Compose.Variable);
        }
        else
        {
            _ = X11Compose.SetEnv(X11Compose.Variable, m_Before, 1);
        }
    }

    // While the window opens the X library reads an empty table unless the player named one; afterwards the C
    // library's environment is the player's again (native code that starts a program passes it on).
    [Theory]
    [InlineData(null, "/dev/null")]
    [InlineData("/home/player/.XCompose-mine", "/home/player/.XCompose-mine")]
    public void AnEmptyTableIsNamedWhileTheWindowOpensUnlessThePlayerNamedOne(string? players, string whileOpening)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the X library's environment");
        _ = players is null ? X11Compose.UnsetEnv(X11Compose.Variable) : X11Compose.SetEnv(X11Compose.Variable, players, 1);

        X11Compose.SkipTable();

        // What the X library reads: the C library's environment, not the runtime's copy of it.
        Assert.Equal(whileOpening, X11Compose.Read(X11Compose.Variable));
        X11Compose.Restore();
        Assert.Equal(players, X11Compose.Read(X11Compose.Variable));
    }
}
