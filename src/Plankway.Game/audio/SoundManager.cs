using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>The game's sound manager: the framework's, unchanged.</summary>
[ExecutionOrder(eExecutionOrderBase.SoundManager)]
public class SoundManager : SoundManagerV1.SoundManagerBase
{
}
