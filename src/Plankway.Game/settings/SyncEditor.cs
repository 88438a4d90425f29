using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Folder synchronisation settings (editor tooling only).</summary>
[Serializable]
public class SyncEditor : IClonedByFields
{
}
