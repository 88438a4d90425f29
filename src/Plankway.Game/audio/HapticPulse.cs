namespace TarvelSDKSlim;

/// <summary>One pulse the desktop haptics layer played.</summary>
public readonly record struct HapticPulse(eHapticKind Kind, bool DefaultToRegularVibrate, bool AllowVibrationOnLegacyDevices, int Frame, float Time);
