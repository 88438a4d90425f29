namespace TarvelSDKSlim;

/// <summary>What every framework singleton exposes to the tooling.</summary>
public interface ISingelton
{
    bool IsSingletonLogsEnabled { get; set; }
}
