using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Storage;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;

namespace Plankway.Engine.Hosting;

/// <summary>
/// Gives a new runtime the engine's services, the same for every host. The runtime itself knows none of them: the
/// hosts compose it here, so the core of the engine depends on nothing above it.
/// </summary>
public static class EngineServices
{
    /// <summary>
    /// Adds the engine's services to <paramref name="runtime"/>, in the order they run: input first (the frame's
    /// presses reach the UI before anything reacts), physics before the tweens that may follow its bodies, then
    /// sound, then the draw lists the host reads once the frame is done, and last the store, whose flush ends the
    /// frame. <paramref name="store"/> is the store to use (the caller keeps it); null: the data folder's, or one in
    /// memory without a folder.
    /// </summary>
    public static void Compose(Runtime runtime, IKeyValueStore? store)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Gui.ResetForRuntime();
        AppHost.UseDeviceIdSource(DeviceIdFile.LoadOrMake);
        runtime.AddService<EventSystem>();
        runtime.AddService<PhysicsWorld>();
        runtime.AddService<TweenManager>();
        runtime.AddService<AudioSystem>();
        runtime.AddService<RenderRegistry>();
        runtime.AddService<StoreService>().Open(store, runtime.Options.DataDirectory);
    }
}
