using System.CommandLine;
using System.Globalization;

namespace Plankway;

/// <summary>
/// The three kinds of option the executable has (a flag, a whole number within a range, a path) and the
/// message each gives for a bad value, naming the option and what it got.
/// </summary>
internal static class OptionKind
{
    /// <summary>An option that is there or not, and takes no value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; the last one given counts.</summary>
    public static Option<int?> Number(string name, string valueName, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = valueName,
        // Zero or more, so a missing value and a repeated option reach the parser below and get our message.
        Arity = ArgumentArity.ZeroOrMore,
        CustomParser = result =>
        {
            if (result.Tokens.Count == 0 || result.Tokens[^1].Value.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError($"'{name}' needs a whole number");
                return null;
            }

            var text = result.Tokens[^1].Value;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            {
                var range = max == int.MaxValue
                    ? string.Create(CultureInfo.InvariantCulture, $"a whole number of {min} or more")
                    : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
                result.AddError($"'{name}' needs {range}, got '{text}'");
                return null;
            }

            return value;
        },
    };

    /// <summary>
    /// A file or folder path, made absolute; <paramref name="what"/> says what is missing ("a folder"), and a
    /// value that looks like another option counts as missing.
    /// </summary>
    public static Option<string?> Path(string name, string valueName, string what, string kind, string description,
        string? mustEndWith = null) => new(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 0 ? null : result.Tokens[^1].Value;
                if (string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"'{name}' needs {what}");
                    return null;
                }

                if (mustEndWith is not null && !text.EndsWith(mustEndWith, StringComparison.OrdinalIgnoreCase))
                {
                    result.AddError($"'{name}' saves a {mustEndWith[1..].ToUpperInvariant()}: the file name must end in {mustEndWith}, got '{text}'");
                    return null;
                }

                try
                {
                    return System.IO.Path.GetFullPath(text);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    result.AddError($"'{name}' got '{text}', which is not a usable {kind} path ({e.Message})");
                    return null;
                }
            },
        };
}
