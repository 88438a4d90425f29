using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Plankway.Engine.Storage;

namespace Plankway;

/// <summary>
/// Expands <c>@FILE</c> arguments: each is replaced, where it stands, by the arguments the file holds, one or more a
/// line (a line starting with <c>#</c> is a comment; quotes group words as on a shell line). A file may name further
/// files. Every file is read through the bounded reader (a regular file only: never a pipe, a device or a folder), a
/// file that includes itself, directly or through others, is refused by name, and the nesting and the total read are
/// capped, so no response file can make the start hang or fill memory.
/// </summary>
internal static class ResponseFiles
{
    /// <summary>How deep files may name further files.</summary>
    public const int MaxDepth = 8;

    /// <summary>How much all the response files of one command line may hold together.</summary>
    public const int MaxTotalBytes = 1024 * 1024;

    /// <summary>The arguments with every <c>@FILE</c> expanded, or null with the problem, naming the file.</summary>
    public static string[]? Expand(string[] args, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        problem = null;
        if (!args.Any(IsReference))
        {
            return args;
        }

        var expanded = new List<string>(args.Length);
        var budget = MaxTotalBytes;
        var open = new List<(string Key, string Name)>();
        foreach (var arg in args)
        {
            if (!IsReference(arg))
            {
                expanded.Add(arg);
            }
            else if (!Add(arg[1..], expanded, open, ref budget, out problem))
            {
                return null;
            }
        }

        return [.. expanded];
    }

    private static bool IsReference(string arg) => arg.Length > 1 && arg[0] == '@';

    // A file named inside another is found from the working folder, as one on the command line is.
    private static bool Add(string file, List<string> into, List<(string Key, string Name)> open, ref int budget, out string? problem)
    {
        var full = Path.GetFullPath(file);
        var key = Key(full);
        var seen = open.FindIndex(o => o.Key == key);
        if (seen >= 0)
        {
            problem = seen == open.Count - 1
                ? $"the response file '{file}' includes itself"
                : $"the response file '{file}' includes itself through another ({string.Join(" → ", open.Skip(seen + 1).Select(o => Path.GetFileName(o.Name)))})";
            return false;
        }

        if (open.Count >= MaxDepth)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the response file '{file}' is nested more than {MaxDepth} files deep");
            return false;
        }

        switch (RegularFiles.TryReadAll(full, budget, out var bytes, out var readProblem))
        {
            case RegularFileRead.Read:
                break;
            case RegularFileRead.TooLarge:
                problem = string.Create(CultureInfo.InvariantCulture, $"the response files hold more than {MaxTotalBytes} bytes of arguments (at '{file}')");
                return false;
            default:
                problem = $"the response file '{file}' {readProblem}";
                return false;
        }

        budget -= bytes.Length;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = "\0";
        }

        if (text.Contains('\0', StringComparison.Ordinal))
        {
            problem = $"the response file '{file}' is not text (it holds bytes that are not UTF-8)";
            return false;
        }

        open.Add((key, full));
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            foreach (var token in CommandLineParser.SplitCommandLine(line))
            {
                if (!IsReference(token))
                {
                    into.Add(token);
                }
                else if (!Add(token[1..], into, open, ref budget, out problem))
                {
                    return false;
                }
            }
        }

        open.RemoveAt(open.Count - 1);
        problem = null;
        return true;
    }

    // One file reached by two names (a link, "./x" and "x") is still one file.
    private static string Key(string full) =>
        RegularFiles.IdentityOf(full, followLinks: true) is { } id
            ? string.Create(CultureInfo.InvariantCulture, $"{id.DeviceMajor}:{id.DeviceMinor}:{id.Inode}")
            : full;
}
