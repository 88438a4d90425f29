namespace TarvelSDKSlim;

/// <summary>The game's own tween ids.</summary>
public class TweenIDs : TweenIDsBase
{
    public static int Example = 1;

    public static object[] Ids = [Example];

    protected TweenIDs()
    {
    }
}
