namespace TarvelSDKSlim;

/// <summary>Tween ids reserved by the framework.</summary>
public class TweenIDsBase
{
    /// <summary>The rate-us popup's ray animation; spared when all tweens are killed.</summary>
    public static int RateUsRays = -100;

    /// <summary>Ids that the game flow spares when it kills every tween.</summary>
    public static object[] IdsBase = [RateUsRays];

    protected TweenIDsBase()
    {
    }
}
