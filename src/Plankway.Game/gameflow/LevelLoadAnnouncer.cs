using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Part of every level scene: at its first frame it has the game flow announce the level as loaded. The game
/// flow itself lives across the reloads that start each level, so without this only the first level of a run
/// would be announced (and analytics, the rate-us popup and the cross-promotion would miss the others).
/// </summary>
[ExecutionOrder(eExecutionOrderBase.GameManager)]
public class LevelLoadAnnouncer : Behaviour
{
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (!GameManagerTarvel.IsInstanceNull)
        {
            GameManagerTarvel.Instance.AnnounceSceneLoaded();
        }
    }
}
