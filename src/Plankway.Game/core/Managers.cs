namespace TarvelSDKSlim;

/// <summary>The game's manager registry.</summary>
public class Managers : ManagersBase
{
}
