using System.Diagnostics;
using System.Text;

namespace Plankway.Tests.Desktop;

/// <summary>The real game started as a child process (the built Plankway.dll beside the tests), with what it prints, line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Out = [];
    private readonly List<string> m_Err = [];
    /// <summary>
    /// Guards both lists: the readers add lines on background threads while the test thread reads,
    /// and a List is not made for that without a lock.
    /// </summary>
    private readonly Lock m_Gate = new();

    private GameProcess(Process process) => m_Process = process;

    public int Id => m_Process.Id;

    public string Output
    {
        get
        {
            lock (m_Gate)
            {
                return string.Join('\n', m_Out);
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (m_Gate)
            {
                return string.Join('\n', m_Err);
            }
        }
    }

    public string[] OutputLines
    {
        get
        {
            lock (m_Gate)
            {
                return [.. m_Out];
            }
        }
    }

    public string[] ErrorLines
    {
        get
        {
            lock (m_Gate)
            {
                return [.. m_Err];
            }
        }
    }

    /// <summary>Starts <c>Plankway.dll</c> (or <paramref name="programFolder"/>'s copy) with <paramref name="args"/>.</summary>
    public static GameProcess Start(
        IEnumerable<string> args,
        IReadOnlyDictionary<string, string?>? environment = null,
        string? programFolder = null,
        string? workingDirectory = null)
    {
        // PLANKWAY_TEST_EXE runs these tests against another build of the game, such as the packaged native one.
        var other = programFolder is null ? Environment.GetEnvironmentVariable("PLANKWAY_TEST_EXE") : null;
        var info = new ProcessStartInfo(string.IsNullOrEmpty(other) ? DotnetHost() : other)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = workingDirectory ?? "",
        };
        if (string.IsNullOrEmpty(other))
        {
            info.ArgumentList.Add(Path.Combine(programFolder ?? AppContext.BaseDirectory, "Plankway.dll"));
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var pair in environment ?? new Dictionary<string, string?>())
        {
            if (pair.Value is null)
            {
                info.Environment.Remove(pair.Key);
            }
            else
            {
                info.Environment[pair.Key] = pair.Value;
            }
        }

        var game = new GameProcess(new Process { StartInfo = info });
        game.m_Process.OutputDataReceived += (_, e) => game.Add(game.m_Out, e.Data);
        game.m_Process.ErrorDataReceived += (_, e) => game.Add(game.m_Err, e.Data);
        game.m_Process.Start();
        game.m_Process.BeginOutputReadLine();
        game.m_Process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits until <paramref name="condition"/> holds (checked every 50 ms) or the game exits; answers whether it held.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            // The condition may have come true between the check above and the exit, for example
            // when the game writes its saves and ends at once, so it gets one last look before the
            // answer is given.
            if (m_Process.HasExited)
            {
                return condition();
            }

            Thread.Sleep(50);
        }

        return false;
    }

    public bool WaitForOutputLine(Func<string, bool> match, TimeSpan timeout) => WaitUntil(() => OutputLines.Any(match), timeout);

    /// <summary>Sends a signal by its number (SIGHUP 1, SIGINT 2, SIGTERM 15).</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal.ToString(System.Globalization.CultureInfo.InvariantCulture), Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code, after waiting for the process and its output to end; kills it and fails on a timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
        {
            m_Process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {timeout}; it printed:\n{Output}\n{Errors}");
        }

        // The wait with a timeout can return while the last lines are still on their way to the
        // handlers; this overload also waits for both streams to end, so Output and Errors are
        // complete afterwards.
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    /// <summary>Ends the game at once, as a crash would (no hooks, no flush).</summary>
    public void KillHard()
    {
        m_Process.Kill();
        m_Process.WaitForExit();
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit();
        }

        m_Process.Dispose();
    }

    private void Add(List<string> lines, string? line)
    {
        // The reader reports the end of a stream as null; an empty line arrives as "" and is kept.
        if (line is null)
        {
            return;
        }

        lock (m_Gate)
        {
            lines.Add(line);
        }
    }

    private static string DotnetHost()
    {
        // Tries the host named by the dotnet command line first, then this process itself if it is
        // dotnet, and last whatever dotnet the PATH gives. A test run from its own executable, not
        // through dotnet, ends at that last choice.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
