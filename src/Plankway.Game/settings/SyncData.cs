using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>Where the SDK's master folder is and where it is synchronised to.</summary>
[Serializable]
public class SyncData : BaseData, IClonedByFields
{
    /// <summary>The SDK's master folder on the build machine.</summary>
    public string SDKPath = string.Empty;

    public string DestPath = string.Empty;

    public object? FileObject;

    public List<string> FilesListPath = new();

    /// <summary>Points the destination at this project (its data folder without "Assets").</summary>
    public void SetPathToThisProject() => DestPath = AppHost.DataPath.Replace("Assets", string.Empty, StringComparison.Ordinal);
}
