using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>The installation's stable identifier, kept in the data folder's "device-id" file.</summary>
internal static class DeviceIdFile
{
    /// <summary>The id stored in <paramref name="dataDirectory"/>, made and stored there when there is none yet.</summary>
    public static string LoadOrMake(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "device-id");
        try
        {
            // Bounded and never blocking: a pipe or a link to a device in its place is not read, and not written through.
            switch (RegularFiles.TryReadAll(path, 256, out var bytes, out var problem))
            {
                case RegularFileRead.Read:
                    var text = System.Text.Encoding.UTF8.GetString(bytes).Trim();
                    if (text.Length > 0)
                    {
                        return text;
                    }

                    break;
                case RegularFileRead.Missing:
                    break;
                default:
                    EngineLog.Warn($"device id file {path} {problem}; using a temporary id");
                    return Guid.NewGuid().ToString("N");
            }

            // Replaced by a rename, so a link left in its place is replaced rather than written through.
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(id));
            return id;
        }
        catch (IOException ex)
        {
            EngineLog.Warn($"device id file {path} could not be used ({ex.Message}); using a temporary id");
            return Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException ex)
        {
            EngineLog.Warn($"device id file {path} could not be used ({ex.Message}); using a temporary id");
            return Guid.NewGuid().ToString("N");
        }
    }
}
