using System.Diagnostics;

namespace Plankway.Tests.Shared;

/// <summary>
/// Puts something other than a plain file where a plain file is expected: a named pipe, a folder, a link to an endless
/// device, a link to nothing. What a careless user or an attacker leaves in a data folder.
/// </summary>
internal static class SpecialFiles
{
    /// <summary>The kinds <see cref="Make"/> knows, for tables of cases.</summary>
    public static readonly string[] Kinds = ["fifo", "folder", "link-to-zero", "link-to-urandom"];

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; skips the test where the system cannot.</summary>
    public static void Make(string path, string kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes and device links are made on Linux only");
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link-to-zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link-to-urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a kind of special file");
        }
    }

    /// <summary>Runs <paramref name="action"/> on another thread and fails (instead of hanging) when it blocks.</summary>
    public static T Within<T>(Func<T> action, int seconds = 20)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"still blocked after {seconds} s");
        return task.Result;
    }
}
