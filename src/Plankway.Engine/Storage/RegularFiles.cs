using System.Runtime.InteropServices;

namespace Plankway.Engine.Storage;

/// <summary>
/// Tells a regular file from a pipe, socket or device that merely has a file's name. Opening a named pipe to read it
/// waits for a writer that may never come, so anything read from a path a player or a download can influence is
/// checked first, without opening it.
/// </summary>
public static class RegularFiles
{
    private const int AtFdCwd = -100;
    private const int StatxType = 0x1;
    private const int ModeOffset = 0x1C;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>
    /// Whether <paramref name="path"/> names a regular file (following links). On Linux the kernel is asked for the
    /// file's type; elsewhere a file that exists and is not a folder counts as regular.
    /// </summary>
    public static bool Is(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            return false;
        }

        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var buffer = new byte[256];
        try
        {
            if (NativeStatx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                return false;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than the call: the file exists and is not a folder, which is all that can be said.
            return true;
        }

        int mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & TypeMask) == RegularType;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);
}
