using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>Base of the data records held by <see cref="GameSettingsData"/>.</summary>
[Serializable]
public abstract class BaseData : IClonedByFields
{
}
