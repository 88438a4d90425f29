using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Scenes;

/// <summary>
/// Runs the real game scene on the headless host with its own data folder. A second run over the same folder
/// (and the same store, when one is handed over) is a restart of the game on the same device.
/// </summary>
internal sealed class GameSceneHost : IDisposable
{
    private readonly bool m_OwnsFolder;

    public GameSceneHost(
        Action<GameSceneHost>? i_BeforeLoad = null, string? i_DataDirectory = null, string i_Scene = GameScene.Name, IKeyValueStore? i_Store = null,
        bool i_IsDebugBuild = false, int i_ScreenWidth = 1080, int i_ScreenHeight = 1920)
    {
        m_OwnsFolder = i_DataDirectory == null;
        DataDirectory = i_DataDirectory ?? Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataDirectory = DataDirectory,
            Store = i_Store,
            IsDebugBuild = i_IsDebugBuild,
            ScreenWidth = i_ScreenWidth,
            ScreenHeight = i_ScreenHeight,
        });
        GameScene.Register();
        ScenesForTests.Register();
        i_BeforeLoad?.Invoke(this);
        Host.LoadScene(i_Scene);
    }

    /// <summary>The shipped settings asset, available before any scene is built.</summary>
    public static GameSettings Settings
    {
        get
        {
            FrameworkSettingsAssets.Register();
            return GameSettings.Instance!;
        }
    }

    public string DataDirectory { get; }

    public HeadlessHost Host { get; private set; }

    public Managers Managers => Managers.Instance;

    public StorageManager Storage => Managers.Instance.Storage;

    public GameManagerTarvel Game => Managers.Instance.GameManager;

    public AppPlatformBackend Backend => Host.Runtime.GetService<AppPlatformBackend>();

    public DesktopHaptics Haptics => Host.Runtime.GetService<DesktopHaptics>();

    public string AnalyticsFile => Path.Combine(DataDirectory, AnalyticsEventLog.FileName);

    /// <summary>Steps until the outside services are up (the social platform answers on the next frame).</summary>
    public GameSceneHost Settle()
    {
        Host.Step(3);
        return this;
    }

    /// <summary>Every line the service stand-ins wrote so far, in order.</summary>
    public List<LoggedEvent> Events()
    {
        var list = new List<LoggedEvent>();
        if (!File.Exists(AnalyticsFile))
        {
            return list;
        }

        foreach (var line in File.ReadAllLines(AnalyticsFile))
        {
            if (line.Length == 0)
            {
                continue;
            }

            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var parameters = new List<KeyValuePair<string, string>>();
            foreach (var p in root.GetProperty("params").EnumerateObject())
            {
                parameters.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
            }

            list.Add(new LoggedEvent(root.GetProperty("service").GetString()!, root.GetProperty("event").GetString()!, parameters));
        }

        return list;
    }

    public List<LoggedEvent> Events(string i_Service, string i_Event)
        => Events().FindAll(e => e.Service == i_Service && e.Event == i_Event);

    public void PressKeyFrame(Key i_Key)
    {
        Host.PressKey(i_Key);
        Host.Step(1);
        Host.ReleaseKey(i_Key);
        Host.Step(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (m_OwnsFolder)
        {
            try
            {
                Directory.Delete(DataDirectory, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
