using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The game's Camera section.</summary>
[Serializable]
public class CameraVariablesEditor : CameraVariablesEditorBase, IClonedByFields
{
}
