namespace TarvelSDKSlim;

/// <summary>The game's creation-order table; it keeps the framework's values as they are.</summary>
public class eExecutionOrder : eExecutionOrderBase
{
    protected eExecutionOrder()
    {
    }
}
