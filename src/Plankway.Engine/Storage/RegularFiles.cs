using System.Globalization;
using System.Runtime.InteropServices;

namespace Plankway.Engine.Storage;

/// <summary>
/// Tells a regular file from a pipe, socket, device or folder that merely has a file's name, and reads one with a
/// bound. Opening a named pipe to read it waits for a writer that may never come, and a link to a device such as
/// <c>/dev/zero</c> never ends, so anything read from a path a player or a download can influence is checked first,
/// without opening it, and then read only up to its limit.
/// </summary>
public static class RegularFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const int StatxType = 0x1;
    private const int StatxIno = 0x100;
    private const int ModeOffset = 0x1C;
    private const int InodeOffset = 0x20;
    private const int DevMajorOffset = 0x88;
    private const int DevMinorOffset = 0x8C;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int StatxBufferBytes = 256;

    /// <summary>
    /// Whether <paramref name="path"/> names a regular file (following links). On Linux the kernel is asked for the
    /// file's type; elsewhere a file that exists and is not a folder counts as regular.
    /// </summary>
    public static bool Is(string path) => KindOf(path, followLinks: true) == FileKind.Regular;

    /// <summary>
    /// What <paramref name="path"/> names: nothing, a regular file, a folder, a link (only when
    /// <paramref name="followLinks"/> is false) or some other special file. Where the kernel cannot be asked, a path
    /// that exists and is not a folder counts as a regular file.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? FileKind.Folder
                : File.Exists(path) ? (!followLinks && new FileInfo(path).LinkTarget is not null ? FileKind.Link : FileKind.Regular)
                : FileKind.Missing;
        }

        var buffer = new byte[StatxBufferBytes];
        try
        {
            if (NativeStatx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
            {
                return FileKind.Missing;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than the call: the file exists and is not a folder, which is all that can be said.
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }

        return KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset));
    }

    /// <summary>How a kind of file is named in a message ("a named pipe").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Pipe => "a named pipe",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        _ => "a special file",
    };

    /// <summary>
    /// Reads the whole of <paramref name="path"/> when it is a regular file (links followed) of at most
    /// <paramref name="maxBytes"/> bytes. Never blocks on a pipe and never reads more than
    /// <paramref name="maxBytes"/> + 1 bytes, however long the file claims or turns out to be. Anything else answers
    /// the reason in <paramref name="problem"/>, worded to follow the file's name ("is a named pipe, not a regular
    /// file").
    /// </summary>
    public static RegularFileRead TryReadAll(string path, long maxBytes, out byte[] content, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        content = [];
        var kind = KindOf(path, followLinks: true);
        if (kind == FileKind.Missing)
        {
            // A dangling link is missing too, as far as a reader can tell; say so when it is one.
            problem = KindOf(path, followLinks: false) == FileKind.Link ? "is a symbolic link to nothing" : "does not exist";
            return RegularFileRead.Missing;
        }

        if (kind != FileKind.Regular)
        {
            problem = $"is {Describe(kind)}, not a regular file";
            return RegularFileRead.NotRegular;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            var claimed = stream.Length;
            if (claimed > maxBytes)
            {
                problem = TooLarge(claimed.ToString(CultureInfo.InvariantCulture), maxBytes);
                return RegularFileRead.TooLarge;
            }

            // The length is what the file says now; it may grow while being read, so the read itself stops one byte past
            // the limit.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(claimed, 4096))];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        problem = TooLarge("more than " + maxBytes.ToString(CultureInfo.InvariantCulture), maxBytes);
                        return RegularFileRead.TooLarge;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
                }

                var read = stream.Read(buffer, length, buffer.Length - length);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            if (length > maxBytes)
            {
                problem = TooLarge("more than " + maxBytes.ToString(CultureInfo.InvariantCulture), maxBytes);
                return RegularFileRead.TooLarge;
            }

            content = length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
            problem = string.Empty;
            return RegularFileRead.Read;
        }
        catch (FileNotFoundException)
        {
            problem = "does not exist";
            return RegularFileRead.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            problem = "does not exist";
            return RegularFileRead.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "could not be read: " + e.Message;
            return RegularFileRead.Unreadable;
        }
    }

    /// <summary>
    /// The device and inode of what <paramref name="path"/> names (by default the link itself, not what it points to),
    /// or null when it is missing or cannot be asked (off Linux). Two paths with the same identity are the same file.
    /// </summary>
    public static FileIdentity? IdentityOf(string path, bool followLinks = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Identity(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow);
    }

    /// <summary>The device and inode of an open file, or null where that cannot be asked.</summary>
    public static FileIdentity? IdentityOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.IsInvalid || handle.IsClosed)
        {
            return null;
        }

        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Identity((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private static FileIdentity? Identity(int dirfd, string path, int flags)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var buffer = new byte[StatxBufferBytes];
        try
        {
            if (NativeStatx(dirfd, path, flags, StatxType | StatxIno, buffer) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        return new FileIdentity(
            BitConverter.ToUInt32(buffer, DevMajorOffset),
            BitConverter.ToUInt32(buffer, DevMinorOffset),
            BitConverter.ToUInt64(buffer, InodeOffset));
    }

    private static string TooLarge(string size, long maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"is {size} bytes, over the {maxBytes}-byte limit");

    private static FileKind KindOfMode(int mode) => (mode & TypeMask) switch
    {
        RegularType => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.Pipe,
        0xC000 => FileKind.Socket,
        0x2000 or 0x6000 => FileKind.Device,
        _ => FileKind.Other,
    };

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);
}

/// <summary>What a path names, as <see cref="RegularFiles.KindOf"/> tells it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    Pipe,
    Socket,
    Device,
    Other,
}

/// <summary>How a bounded read went.</summary>
public enum RegularFileRead
{
    Read,
    Missing,
    NotRegular,
    TooLarge,
    Unreadable,
}

/// <summary>A file's device and inode: the same for every path to one file, different for a file made anew.</summary>
public readonly record struct FileIdentity(uint DeviceMajor, uint DeviceMinor, ulong Inode);
