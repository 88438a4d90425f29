namespace TarvelSDKSlim;

/// <summary>Framework part of the gameplay section.</summary>
[Serializable]
public class GamePlayVariablesEditorBase
{
}
