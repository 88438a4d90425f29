namespace TarvelSDKSlim;

/// <summary>The game's HUD section.</summary>
[Serializable]
public class HUDVariablesEditor : HUDVariablesEditorBase
{
}
