namespace TarvelSDKSlim;

/// <summary>
/// The pool kinds. A member's name is also the name of its holder object and of its pooled objects, so a
/// member is never renamed once a scene has been saved with it.
/// </summary>
public enum ePoolType
{
    PerProject = 0,

    /// <summary>The steps the runner lays while the finger is held.</summary>
    Step = 1,

    /// <summary>The spark burst of a coin picked up.</summary>
    CoinBurst = 2,
}
