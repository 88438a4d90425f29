namespace TarvelSDKSlim;

/// <summary>Fixed texts used by the framework's tools.</summary>
public static class Constants
{
    public const string k_AndroidManifestPath = "Assets/Plugins/Android/AndroidManifest.xml";
    public const string k_None = "None";
}
