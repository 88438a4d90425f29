using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>A labelled value offered in an editor drop-down (a signing team, a mediation key).</summary>
[Serializable]
public class SettingPreset : IClonedByFields
{
    public string Label = string.Empty;
    public string Value = string.Empty;

    public SettingPreset()
    {
    }

    public SettingPreset(string i_Label, string i_Value)
    {
        Label = i_Label;
        Value = i_Value;
    }
}
