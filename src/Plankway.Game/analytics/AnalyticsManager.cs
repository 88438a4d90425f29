using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>The game's analytics manager.</summary>
[ExecutionOrder(eExecutionOrderBase.AnalyticsManager)]
public class AnalyticsManager : AnalyticsManagerBase
{
}
