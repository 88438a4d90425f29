/*
 * Stress-tests the store's file replacement by killing a writing process 200 times on one shared
 * folder. Each round starts a ProbeRun, waits a random time, kills it, and then opens the folder
 * with a fresh KeyValueStore to compare the file with what the probe printed. The counter found
 * becomes the value that the next probe must report when it starts, so the rounds form one chain
 * and must run in order. ProbeRun gathers the output on background threads and guards it with a
 * lock, and its results are final once Kill has returned.
 */
using System.Diagnostics;
using System.Globalization;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

/// <summary>
/// Kills a child process that keeps rewriting the store (Plankway.StoreProbe) at random moments, and checks
/// after every kill that the file on disk is a whole store holding the last value the child reported as
/// on disk, or one of the values it had handed to its background writer since.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Kills = 200;

    private readonly TempFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void AKilledWriterAlwaysLeavesTheOldOrTheNewStore()
    {
        // The fixed seed repeats the same series of delays on each run, though the moment a kill
        // hits the probe still depends on the machine.
        var random = new Random(20240501);
        // Carries the counter from one round to the next; 0 stands for a folder that has no store
        // yet.
        var known = 0;
        var killedWhileWriting = 0;
        var clock = Stopwatch.StartNew();

        for (var kill = 0; kill < Kills; kill++)
        {
            // A cancelled run (Ctrl+C, a test timeout) stops between kills, with no probe left running.
            TestContext.Current.CancellationToken.ThrowIfCancellationRequested();
            // Most kills land in the write loop; every eighth lands at any moment from start-up on.
            var early = kill % 8 == 0;
            var run = ProbeRun.Start(m_Folder.Path);
            if (early)
            {
                Thread.Sleep(random.Next(0, 120));
            }
            else
            {
                Assert.True(run.WaitForFirstWrite(TimeSpan.FromSeconds(20)), "the probe did not start writing: " + run.Errors);
                // The first number has already arrived, so this short wait spreads the kills over
                // different points of the write loop.
                Thread.Sleep(random.Next(0, 12));
            }

            run.Kill();

            Assert.True(run.Errors.Length == 0, "the probe reported: " + run.Errors);
            // An early kill can come before the probe prints its ready line, and then there is no
            // start value to compare. Otherwise the probe must have loaded the same counter that
            // the previous round read from the file.
            if (run.ReadyCounter is int ready)
            {
                Assert.Equal(known, ready);
            }

            // A probe killed before it acknowledged a write leaves the previous round's counter as
            // the lower bound.
            var acknowledged = run.LastAcknowledged ?? known;
            var log = new List<string>();
            // Opening a damaged file sends a report to this callback, so an empty log means the
            // file was read as a whole store.
            var store = new KeyValueStore(m_Folder.Path, log.Add);

            Assert.True(log.Count == 0, $"kill {kill}: " + string.Join(" | ", log));
            var counter = store.GetInt("counter", 0); // no file yet: the probe starts from 0 too
            // With 37 acknowledged, 37 to 41 pass: 36 would be a lost write, and 42 a value the
            // probe could not have handed over yet.
            Assert.True(
                counter >= acknowledged && counter <= acknowledged + 4,
                $"kill {kill}: the store holds {counter}, the probe had put {acknowledged} on disk and hands over at most four more before waiting again");
            // At 0 no store has been written, so the other two keys do not exist. From 1 on, the
            // three keys must belong to the same write.
            if (counter > 0)
            {
                // Exact comparison works because halving an integer of this size loses nothing in
                // a float.
                Assert.Equal(counter * 0.5f, store.GetFloat("half", -1f));
                AssertCheckTextMatches(counter, store.GetString("check"));
                Assert.Equal(3, store.Count);
            }

            if (run.LastAcknowledged is not null)
            {
                killedWhileWriting++;
            }

            known = counter;
        }

        Assert.Empty(m_Folder.FilesMatching("*.damaged-*"));
        // The 25 early rounds may end without a number, but the other 175 waited for one, so a
        // limit of 100 leaves ample room.
        Assert.True(killedWhileWriting >= Kills / 2, $"only {killedWhileWriting} kills came after the probe had written");
        // More than one write per kill on average shows that the probes moved forward and did not
        // merely restart.
        Assert.True(known > Kills, $"the probe wrote only {known} times in all");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the kill loop took {clock.Elapsed}");
    }

    private static void AssertCheckTextMatches(int counter, string check)
    {
        // For counter 37 the unit is "37;", and the text must be that unit repeated, so its length
        // has to be a multiple of 3. A cut text fails the length test, unless it is cut between
        // units, and a mix of two writes fails the comparison below.
        var unit = counter.ToString(CultureInfo.InvariantCulture) + ";";
        Assert.True(check.Length > 4000, $"the check text for {counter} is only {check.Length} characters");
        Assert.True(check.Length % unit.Length == 0, $"the check text for {counter} is cut");
        for (var i = 0; i < check.Length; i += unit.Length)
        {
            Assert.True(string.CompareOrdinal(check, i, unit, 0, unit.Length) == 0, $"the check text does not match counter {counter}");
        }
    }

    /// <summary>One run of the probe process, with what it printed.</summary>
    private sealed class ProbeRun
    {
        private readonly Process m_Process;
        private readonly ManualResetEventSlim m_FirstWrite = new();
        private readonly System.Text.StringBuilder m_Errors = new();
        /// <summary>
        /// Guards m_Ready, m_LastAcknowledged and m_Errors, which the output handlers write on
        /// other threads while the test reads them.
        /// </summary>
        private readonly Lock m_Gate = new();
        private int? m_Ready;
        private int? m_LastAcknowledged;

        private ProbeRun(Process process) => m_Process = process;

        public int? ReadyCounter
        {
            get
            {
                lock (m_Gate)
                {
                    return m_Ready;
                }
            }
        }

        public int? LastAcknowledged
        {
            get
            {
                lock (m_Gate)
                {
                    return m_LastAcknowledged;
                }
            }
        }

        public string Errors
        {
            get
            {
                lock (m_Gate)
                {
                    return m_Errors.ToString();
                }
            }
        }

        public static ProbeRun Start(string folder)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The host runs the probe assembly from the test's own output folder. ArgumentList
            // passes each entry as one argument, so a folder path with spaces needs no quoting.
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plankway.StoreProbe.dll"));
            info.ArgumentList.Add(folder);

            var run = new ProbeRun(new Process { StartInfo = info });
            // The handlers are attached before reading begins, so no line is missed. Both streams
            // are drained, because a full pipe would block the probe.
            run.m_Process.OutputDataReceived += (_, e) => run.OnOutput(e.Data);
            run.m_Process.ErrorDataReceived += (_, e) => run.OnError(e.Data);
            run.m_Process.Start();
            run.m_Process.BeginOutputReadLine();
            run.m_Process.BeginErrorReadLine();
            return run;
        }

        public bool WaitForFirstWrite(TimeSpan timeout) => m_FirstWrite.Wait(timeout);

        /// <summary>Sends SIGKILL and waits until the process is gone and its output is read to the end.</summary>
        public void Kill()
        {
            try
            {
                m_Process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had already exited; what it printed says why.
            }

            // The overload without a timeout also waits for the redirected streams to end. That
            // makes the collected values final and lets m_FirstWrite be disposed, since OnOutput
            // can no longer touch it.
            m_Process.WaitForExit();
            m_Process.Dispose();
            m_FirstWrite.Dispose();
        }

        private void OnOutput(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null)
            {
                return;
            }

            lock (m_Gate)
            {
                if (line.StartsWith("ready ", StringComparison.Ordinal))
                {
                    // Skips the six characters of "ready ", so "ready 37" gives 37. Every other
                    // line has to be a bare number.
                    m_Ready = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                }
                else
                {
                    m_LastAcknowledged = int.Parse(line, CultureInfo.InvariantCulture);
                }
            }

            // The event is set after the number is stored, so when WaitForFirstWrite returns true,
            // LastAcknowledged is not null.
            if (!m_FirstWrite.IsSet)
            {
                if (!line.StartsWith("ready ", StringComparison.Ordinal))
                {
                    m_FirstWrite.Set();
                }
            }
        }

        private void OnError(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (m_Gate)
            {
                m_Errors.AppendLine(line);
            }
        }

        private static string DotnetHost()
        {
            // Prefers the host named by the environment, then the current process if that is
            // dotnet itself. When the tests run under another executable, the bare name is left to
            // the system's search path.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
            {
                return host;
            }

            var current = Environment.ProcessPath;
            if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            {
                return current;
            }

            return "dotnet";
        }
    }
}
