using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Folders of the build tool's profiles on the build machine (start empty).</summary>
[Serializable]
public class GameEditorConstants : SingletonSettingsAsset<GameEditorConstants>, IClonedByFields
{
    public string BuildProfilesFolder = string.Empty;
    public string IOSProfilesFolder = string.Empty;
    public string AndroidProfilesFolder = string.Empty;
}
