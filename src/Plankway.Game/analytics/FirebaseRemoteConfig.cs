/*
 * Passes defaults through to the base class, but overrides the inherited RefrectPropertiesSafe
 * step with an empty body.
 */
using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>The game's remote value set.</summary>
[Serializable]
public class FirebaseRemoteConfig : FirebaseRemoteConfigBase, IClonedByFields
{
    public override void SetDefaults() => base.SetDefaults();

    protected override void RefrectPropertiesSafe()
    {
    }
}
