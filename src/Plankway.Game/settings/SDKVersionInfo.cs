using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>One SDK component with its version and its page.</summary>
[Serializable]
public class SDKVersionInfo : IClonedByFields
{
    public string Name = string.Empty;
    public string Version = string.Empty;
    public string URL = string.Empty;

    public void Open()
    {
        if (!string.IsNullOrEmpty(URL))
        {
            AppHost.OpenUrl(URL);
        }
    }
}
