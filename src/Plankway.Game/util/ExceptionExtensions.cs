/*
 * Builds one multi-line report from an exception, for a log or an error message. ToLogString
 * appends the sections in a fixed order: location, exception, one inner exception, extra data,
 * device. The location comes from the stack frame the caller passes, not from the exception's own
 * trace. Extra data goes through DumpMembers, which reads each member by reflection inside
 * Describe, so a throwing property getter costs one entry and not the report. Nothing is kept
 * between calls.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Plankway.Engine.Core;

/// <summary>A readable diagnostic text for an exception: where, what, the stack, extra data and the device.</summary>
public static class ExceptionExtensions
{
    public const string tab = "   ";
    /// <summary>
    /// A fixed line ending, so the report has the same line breaks on every platform.
    /// </summary>
    public const string nl = "\r\n";

    /// <remarks>The extra data's members are those of its static type <typeparamref name="T"/>, which a trimmed build keeps.</remarks>
    public static string ToLogString<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] T>(
        this Exception excep,
        StackFrame? stackFrame,
        T? AdditionalInfo)
    {
        ArgumentNullException.ThrowIfNull(excep);

        // Read from the frame's diagnostic record, which every build keeps, rather than from reflection metadata.
        var method = stackFrame is null ? null : DiagnosticMethodInfo.Create(stackFrame);
        var typeName = method?.DeclaringTypeName;
        var dot = typeName?.LastIndexOf('.') ?? -1;
        // Splits at the last dot: "A.B.C" has its last dot at 3 and gives namespace "A.B" and name
        // "C". Without a dot the whole text is the name; without a frame both are null and print
        // as nothing.
        var type = (Namespace: dot < 0 ? null : typeName![..dot], Name: dot < 0 ? typeName : typeName![(dot + 1)..]);
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendFormat(c, "Exception Location:{0}", nl);
        text.AppendFormat(c, "{0}Namespace: {1}{2}", tab, type.Namespace, nl);
        text.AppendFormat(c, "{0}Class Name: {1}{2}", tab, type.Name, nl);
        text.AppendFormat(c, "{0}Method Name: {1}{2}", tab, method?.Name, nl);
        text.AppendFormat(c, "Exception Information:{0}", nl);
        // The message is passed as an argument, never as part of the format, so braces inside it
        // are printed as they are.
        text.AppendFormat(c, "{2}Message: {0}{1}", excep.Message, nl, tab);
        text.AppendFormat(c, "{2}Source: {0}{1}{1}", excep.Source, nl, tab);
        text.AppendFormat(c, "Stack Trace: {1} {0}{1}{1}", excep.StackTrace, nl);
        if (excep.InnerException != null)
        {
            // Goes one level down only; an exception nested inside this one is not listed.
            var inner = excep.InnerException;
            text.AppendFormat(c, "{1}{0}Inner Exception Info:{0}", nl, tab);
            text.AppendFormat(c, "{2}{2}Message: {0}{1}", inner.Message, nl, tab);
            text.AppendFormat(c, "{2}{2}Source: {0}{1}", inner.Source, nl, tab);
            text.AppendFormat(c, "{2}{2}Stack Trace: {0}{1}", inner.StackTrace, nl, tab);
        }

        // For a value type T this test is always true, so a default struct is still dumped.
        if (AdditionalInfo != null)
        {
            text.AppendFormat(c, "Additional Object Info{0}", nl);
            text.AppendFormat(c, "{0}{1}{2}", tab, DumpMembers<T>(AdditionalInfo), nl);
        }

        text.AppendFormat(c, "Device Info:{0}", nl);
        text.AppendFormat(c, "{2}Device OS: {0} {1}", RuntimeInformation.OSDescription, nl, tab);
        text.AppendFormat(c, "{2}Device Model: {0} {1}", RuntimeInformation.OSArchitecture, nl, tab);
        text.AppendFormat(c, "{2}Device Type: {0} {1}", "Desktop", nl, tab);
        text.AppendFormat(c, "{2}Device Name: {0} {1}", Environment.MachineName, nl, tab);
        text.AppendFormat(c, "{2}Device ID: {0} {1}", DeviceId(), nl, tab);
        // Whole mebibytes, rounded down by integer division: 8589934592 bytes print as 8192.
        text.AppendFormat(c, "{2}Device Memory: {0} {1}", GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), nl, tab);
        return text.ToString();
    }

    /// <summary>The object's public fields and readable properties, one level deep.</summary>
    private static string DumpMembers<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] T>(T i_Object)
    {
        var type = typeof(T);
        var parts = new List<string>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            parts.Add(field.Name + " = " + Describe(() => field.GetValue(i_Object)));
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // An indexer needs arguments that GetValue is not given here, so it is left out along
            // with write-only properties.
            if (property.CanRead && property.GetIndexParameters().Length == 0)
            {
                parts.Add(property.Name + " = " + Describe(() => property.GetValue(i_Object)));
            }
        }

        return type.Name + " { " + string.Join(", ", parts) + " }";
    }

    private static string Describe(Func<object?> i_Read)
    {
        try
        {
            return Convert.ToString(i_Read(), CultureInfo.InvariantCulture) ?? "null";
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what a getter throws, so the inner type is the useful one: a getter
            // throwing FormatException shows as <FormatException>.
            return "<" + e.InnerException?.GetType().Name + ">";
        }
    }

    private static string DeviceId()
    {
        try
        {
            return AppHost.DeviceId;
        }
        catch (InvalidOperationException)
        {
            // The report is still written when the host cannot give an ID.
            return string.Empty;
        }
    }
}
