using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Analytics data kept beside the settings.</summary>
[Serializable]
public class AnalyticsData : BaseData, IClonedByFields
{
}
