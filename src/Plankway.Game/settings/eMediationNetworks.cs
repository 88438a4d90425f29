namespace TarvelSDKSlim;

/// <summary>The ad-mediation services a build may include, one bit each.</summary>
[Flags]
public enum eMediationNetworks
{
    None = 0,
    MediationA = 4,
    MediationB = 8,
    MediationC = 16,
    MediationD = 32,
}
