namespace TarvelSDKSlim.MenuManagerV1;

/// <summary>The game's menu manager: the framework's, unchanged.</summary>
[Plankway.Engine.Core.ExecutionOrder(eExecutionOrderBase.MenuManager)]
public class MenuManager : MenuManagerBase
{
}
