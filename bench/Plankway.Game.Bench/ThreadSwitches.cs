using System.Runtime.InteropServices;

namespace Plankway.Game.Bench;

/// <summary>
/// The calling thread's context switches so far (Linux): voluntary ones, where it blocked (a lock, a wait, the disk),
/// and involuntary ones, where the scheduler took its core away. Telling them apart shows whether a slow call waited
/// for something or was only descheduled on a busy machine. Elsewhere both read 0.
/// </summary>
internal static class ThreadSwitches
{
    private const int RusageThread = 1;

    public static (long Voluntary, long Involuntary) Now()
    {
        if (!OperatingSystem.IsLinux() || getrusage(RusageThread, out var usage) != 0)
        {
            return (0, 0);
        }

        return (usage.Nvcsw, usage.Nivcsw);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UtimeSec;
        public long UtimeUsec;
        public long StimeSec;
        public long StimeUsec;
        public long Maxrss;
        public long Ixrss;
        public long Idrss;
        public long Isrss;
        public long Minflt;
        public long Majflt;
        public long Nswap;
        public long Inblock;
        public long Oublock;
        public long Msgsnd;
        public long Msgrcv;
        public long Nsignals;
        public long Nvcsw;
        public long Nivcsw;
    }

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
#pragma warning disable SYSLIB1054 // a blittable struct: nothing to marshal
    private static extern int getrusage(int who, out RUsage usage);
#pragma warning restore SYSLIB1054
}
