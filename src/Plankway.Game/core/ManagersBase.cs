using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// The manager registry: references to the long-lived managers that sit on the registry's object or its
/// children. It creates and destroys none of them.
/// </summary>
public class ManagersBase : Singleton<Managers>
{
    /// <summary>Master switch for haptics.</summary>
    public bool IsHapticEnabled;

    public SplashScreenManager? SplashScreen;
    public AdsManager? Ads;
    public AnalyticsManager Analytics = null!;
    public RemoteSettingsManager RemoteSettings = null!;
    public StorageManager Storage = null!;
    public GameManagerTarvel GameManager = null!;
    public HapticManager HapticManager = null!;
    public InteractionManager InteractionManager = null!;

    /// <summary>Settings assets the registry holds on to; nothing reads them at run time.</summary>
    public object[] DummyReferences = [];

    /// <summary>Used only by editor tools.</summary>
    public SceneObject? Template;

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        var settings = GameSettings.Instance;
        EngineLog.Enabled = settings == null || settings.General.IsDebugEnabled;
    }

    /// <summary>Fills every unset reference with the first active component of its class on this object or below.</summary>
    public virtual void Reset()
    {
        // Compared with ==, so a reference to a destroyed component counts as unset too.
        if (SplashScreen == null) SplashScreen = Find<SplashScreenManager>();
        if (Ads == null) Ads = Find<AdsManager>();
        if (Analytics == null) Analytics = Find<AnalyticsManager>()!;
        if (RemoteSettings == null) RemoteSettings = Find<RemoteSettingsManager>()!;
        if (Storage == null) Storage = Find<StorageManager>()!;
        if (GameManager == null) GameManager = Find<GameManagerTarvel>()!;
        if (HapticManager == null) HapticManager = Find<HapticManager>()!;
        if (InteractionManager == null) InteractionManager = Find<InteractionManager>()!;
    }

    /// <summary>Loads the active scene again.</summary>
    public void ReloadScene() => Scenes.Load(Scenes.Active.Name);

    /// <summary>The level fails with no continue offered.</summary>
    public void SimulateLevelFailed() => GameManager.GameOver(true);

    public void SimulateLevelCompleted() => GameManager.LevelCompleted();

    private T? Find<T>()
        where T : class => SceneObject.GetComponentInChildren<T>(false);
}
