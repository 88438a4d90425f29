using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// Receives the HUD's touch notifications and offers desktop keys while developing: R resets the game,
/// shift-R the level, E skips to the next level and Q goes back one.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.InputManager)]
public class InputManager : Singleton<InputManager>
{
    public virtual void InputDown()
    {
    }

    public virtual void InputUp()
    {
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var registry = Managers.Instance;
        if (PlayerInput.KeyHeld(Key.LeftShift) && PlayerInput.KeyDown(Key.R))
        {
            registry.GameManager.ResetLevel();
        }
        else if (PlayerInput.KeyDown(Key.R))
        {
            registry.GameManager.ResetGame();
        }

        if (PlayerInput.KeyDown(Key.E))
        {
            registry.Storage.CurrentLevel = registry.Storage.CurrentLevel + 1;
            registry.GameManager.ResetGame();
        }

        if (PlayerInput.KeyDown(Key.Q))
        {
            registry.Storage.CurrentLevel = Math.Max(registry.Storage.CurrentLevel - 1, 0);
            registry.GameManager.ResetGame();
        }
    }
}
