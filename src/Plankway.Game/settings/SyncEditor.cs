namespace TarvelSDKSlim;

/// <summary>Folder synchronisation settings (editor tooling only).</summary>
[Serializable]
public class SyncEditor
{
}
