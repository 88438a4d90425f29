using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the gameplay section.</summary>
[Serializable]
public class GamePlayVariablesEditorBase : IClonedByFields
{
}
