using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Framework part of the Camera section of the game configuration.</summary>
[Serializable]
public class CameraVariablesEditorBase : IClonedByFields
{
}
