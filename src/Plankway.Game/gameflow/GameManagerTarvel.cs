using Plankway.Engine.Core;
using TarvelSDKSlim.GameManagerV1;

namespace TarvelSDKSlim;

/// <summary>The game's flow manager: adds the level-counter bookkeeping to the framework base.</summary>
[ExecutionOrder(eExecutionOrderBase.GameManager)]
public class GameManagerTarvel : GameManagerBase
{
    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        // The game resumes at the highest level reached.
        var storage = StorageManager.Instance;
        storage.CurrentLevel = storage.HighScoreLevel;
    }

    protected override void OnFirstFrame() => base.OnFirstFrame();

    protected override void LevelLoaded() => base.LevelLoaded();

    public override void LevelStarted() => base.LevelStarted();

    public override void LevelCompleted()
    {
        base.LevelCompleted();
        // Analytics and the listeners have seen the level just won; from here on the next one is current.
        var storage = Managers.Instance.Storage;
        storage.CurrentLevel = storage.CurrentLevel + 1;
    }

    protected override void LevelFailed() => base.LevelFailed();

    protected override void LevelFailedNoContinue() => base.LevelFailedNoContinue();
}
