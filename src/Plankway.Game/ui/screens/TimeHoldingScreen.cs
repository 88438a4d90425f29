using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// A screen the game holds still under: time stops as it starts to open and comes back when it has closed, or when it
/// is hidden any other way (a game reset, the scene going away).
/// </summary>
public class TimeHoldingScreen : MenuScreenBase
{
    public override void OnScreenOpenStart()
    {
        ScreenTimeHold.Hold(this);
        OnOpening();
        base.OnScreenOpenStart();
    }

    /// <summary>What the screen shows afresh each time it opens, while the time is already held.</summary>
    protected virtual void OnOpening()
    {
    }

    public override void OnScreenCloseEnd()
    {
        ScreenTimeHold.Release(this);
        base.OnScreenCloseEnd();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ScreenTimeHold.Release(this);
    }
}
