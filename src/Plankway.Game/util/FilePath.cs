using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>One file of the folder-sync settings.</summary>
[Serializable]
public class FilePath : IClonedByFields
{
    public string? Path;
    public bool IsEnabled = true;

    /// <summary>
    /// Leaves Path null and the entry enabled.
    /// </summary>
    public FilePath()
    {
    }

    public FilePath(string i_Path, bool i_IsEnabled)
    {
        Path = i_Path;
        IsEnabled = i_IsEnabled;
    }
}
