using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace TarvelSDKSlim;

/// <summary>A table of named device resolutions kept in the game configuration.</summary>
[Serializable]
public class ResolutionsData : IClonedByFields
{
    public bool IsDebugEnabled;

    public List<ResolutionData> m_ResolutionDatas = new();

    /// <summary>The first entry whose size matches in either orientation; null when none does.</summary>
    public ResolutionData? GetResolutionData(int i_Width, int i_Height)
    {
        foreach (var data in m_ResolutionDatas)
        {
            if (data == null)
            {
                continue;
            }

            if ((data.Width == i_Width && data.Height == i_Height) || (data.Width == i_Height && data.Height == i_Width))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>
    /// The entry for the main camera's picture, which covers the whole screen; null when no camera is
    /// drawing.
    /// </summary>
    public ResolutionData? GetResolutionData() =>
        Camera.Main == null ? null : GetResolutionData(Screen.Width, Screen.Height);

    /// <summary>One named resolution.</summary>
    [Serializable]
    public class ResolutionData : IClonedByFields
    {
        public string Name = string.Empty;
        public int Width;
        public int Height;
        public float DPI;

        public string NameLabel => string.Join(
            ", ",
            Width.ToString(CultureInfo.InvariantCulture),
            Height.ToString(CultureInfo.InvariantCulture),
            DPI.ToString(CultureInfo.InvariantCulture));

        public override string ToString() => Name + " " + NameLabel;
    }
}
