using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Screenshot capture settings (editor tooling only).</summary>
[Serializable]
public class ScreenshotsEditor : IClonedByFields
{
}
