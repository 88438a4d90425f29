using Plankway.Engine.Media;

namespace TarvelSDKSlim;

/// <summary>One promoted game of the studio: its store identifiers and its promotional video.</summary>
public class AdConfiguration
{
    public bool IOS;
    public string IOSAppID = string.Empty;
    public bool Android;
    public string AndroidAppID = string.Empty;
    public VideoClip? VideoClip;
}
