using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace TarvelSDKSlim;

/// <summary>The one Windows service the debug tools call: raising a structured exception (a crash test).</summary>
internal static class WindowsErrorService
{
    [SupportedOSPlatform("windows")]
    [DllImport("kernel32.dll", EntryPoint = "RaiseException")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    internal static extern void RaiseException(uint dwExceptionCode, uint dwExceptionFlags, uint nNumberOfArguments, IntPtr lpArguments);
}
