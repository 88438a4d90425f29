namespace TarvelSDKSlim.MenuManagerV1;

/// <summary>The game's menu manager: the framework's, unchanged.</summary>
[Plankway.Engine.ExecutionOrder(eExecutionOrderBase.MenuManager)]
public class MenuManager : MenuManagerBase
{
}
