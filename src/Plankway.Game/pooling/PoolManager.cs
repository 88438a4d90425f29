namespace TarvelSDKSlim;

/// <summary>The game's pool manager.</summary>
public class PoolManager : PoolManagerBase
{
}
