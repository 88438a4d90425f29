using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>Debug switches of the game configuration.</summary>
[Serializable]
public class DebugVariablesEditorBase : IClonedByFields
{
    public bool GodMode;
    public bool m_DebugMode;
    public bool m_ShowFPSCounter;

    /// <summary>Template of the frames-per-second counter, cloned by the game flow in a debug build.</summary>
    public SceneObject? FPSCounterTemplate;

    /// <summary>Template of the aspect-ratio diagram overlay.</summary>
    public SceneObject? IphoneXDiagram;
}
