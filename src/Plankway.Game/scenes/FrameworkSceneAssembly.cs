using Plankway.Engine;

namespace TarvelSDKSlim;

/// <summary>
/// Builds the framework's part of a scene: the "Managers" object with every manager on a child, wired the way
/// the editor would have saved it. Gameplay objects are added beside it by the scene that calls this.
/// </summary>
public static class FrameworkSceneAssembly
{
    public const string ManagersObjectName = "Managers";
    public const string RateUsCanvasName = "RateUsCanvas";

    /// <summary>Adds the framework objects to the scene being built and answers the registry.</summary>
    public static Managers Build(Scene i_Scene)
    {
        _ = i_Scene;
        FrameworkSettingsAssets.Register();

        var root = new SceneObject(ManagersObjectName);
        var managers = root.AddComponent<Managers>();
        // The registry and its managers live for the whole run; the copies a reloaded scene brings remove themselves.
        managers.DontDestroyLoad = true;
        managers.IsHapticEnabled = true;

        managers.Storage = Child<StorageManager>(root, "StorageManager");
        managers.Analytics = Child<AnalyticsManager>(root, "AnalyticsManager");
        managers.RemoteSettings = Child<RemoteSettingsManager>(root, "RemoteSettingsManager");
        managers.Ads = Child<AdsManager>(root, "AdsManager");
        managers.SplashScreen = Child<SplashScreenManager>(root, "SplashScreenManager");
        managers.GameManager = Child<GameManagerTarvel>(root, "GameManager");
        Child<InputManager>(root, "InputManager");
        managers.HapticManager = Child<HapticManager>(root, "HapticManager");
        managers.InteractionManager = Child<InteractionManager>(root, "InteractionManager");
        Child<FeedbackManager>(root, "FeedbackManager");

        var popup = Child<RateUsPopUp>(root, "RateUsPopUp");
        var canvas = new SceneObject(RateUsCanvasName);
        canvas.Node.SetParent(popup.Node, false);
        canvas.SetActive(false);
        popup.CanvasRoot = canvas;
        popup.StarsOnByDefault = true;
        popup.Schemas = [new RateUsPopupSchema()];
        popup.SelectedSchema = popup.Schemas[0];
        managers.InteractionManager.RateUsPopup = popup;
        managers.InteractionManager.SelectedSchema = popup.SelectedSchema;

        var settings = GameSettings.Instance;
        var config = GameConfig.Instance;
        managers.DummyReferences = settings != null && config != null ? [settings, config] : [];
        return managers;
    }

    private static T Child<T>(SceneObject i_Parent, string i_Name)
        where T : Component, new()
    {
        var child = new SceneObject(i_Name);
        child.Node.SetParent(i_Parent.Node, false);
        return child.AddComponent<T>();
    }
}
