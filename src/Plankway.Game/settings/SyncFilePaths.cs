/*
 * Keeps a list of file paths that can be disabled together without removing any.
 */
using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The files taken part in folder synchronisation.</summary>
[Serializable]
public class SyncFilePaths : IClonedByFields
{
    public object? FileObject;

    public List<FilePath> Paths = new();

    public void DisableAllFilesPath()
    {
        foreach (var path in Paths)
        {
            // A null entry is skipped; it would otherwise throw and leave later paths enabled.
            if (path != null)
            {
                path.IsEnabled = false;
            }
        }
    }
}
