/*
 * Walks a player through a purchase in a real window, from the start prompt to a run in the new
 * skin. The constructor saves a coin balance before the host opens the data directory, and a
 * `WindowScript` taps through the shop, waiting at each step for the game to reach the expected
 * state. After the run a freshly opened store shows what was really saved, and two screenshots
 * show what was really drawn. `Dispose` optionally copies the pictures out, then deletes the
 * directory.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Storage;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;

namespace Plankway.Raylib.Tests.Game;

/// <summary>The shop in a real window: opened from the prompt, a skin bought with a tap, and the runner wearing it in play.</summary>
public sealed class ShopWindowTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-shop-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_Log = [];

    public ShopWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "data"));
        GameScene.Register();

        // A player with enough coins for the second skin, not for the last.
        var store = new KeyValueStore(Path.Combine(m_Root, "data"));
        // The price check after the run subtracts from this same 200, so the two numbers must
        // change together.
        store.SetInt(StorageManager.k_CoinCounter, 200);
        store.Flush();
    }

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            // Searches the root itself, where the script puts its pictures, and not the `data`
            // directory below it.
            foreach (var file in Directory.GetFiles(m_Root, "*.png"))
            {
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
            }
        }

        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// Asked of the menu manager at each use, because the screen does not exist until the scene is
    /// running.
    /// </summary>
    private static ShopScreen Shop => MenuManagerBase.Instance.GetMenuScreen<ShopScreen>()!;

    [Fact]
    public void The_shop_opens_from_the_prompt_sells_a_skin_and_the_runner_wears_it_in_play()
    {
        Needs.Display();
        // Declared ahead of the host, whose pointer callback captures it, and filled in before
        // `Run` makes the first call.
        WindowScript? script = null;
        // The second entry of the list. The tile, the price, the ownership bit and the shirt
        // colour below all come from this one skin.
        var sunny = RunnerSkin.All[1];
        using var host = new RaylibHost(new RaylibHostOptions
        {
            VSync = false,
            PauseWhenUnfocused = false,
            TargetFps = 60,
            DataDirectory = Path.Combine(m_Root, "data"),
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            ScriptedPointer = dt => script!.Pointer(dt),
            LogSink = (_, message) => m_Log.Add(message),
        }).AddStandardLayers();
        // The first step only waits, with an empty action, until the prompt is up and the clock
        // has passed half a second. The shop button hangs below the prompt's own node. The last
        // tap goes to the prompt itself, and `Tap` holds it back until the prompt is active. The
        // purchase is awaited through `Owns` before Done is pressed, so the shop is not closed
        // ahead of it.
        script = new WindowScript(host, m_Root) { MaxFrames = 900 }
            .Then("prompt", () => CanvasManager.instance?.m_Tap_to_start is { ActiveInHierarchy: true } && Clock.Time > 0.5f, () => { })
            .Tap("shop button", () => CanvasManager.instance!.m_Tap_to_start!.Node.Find(ShopAssembly.ShopButtonName)!.SceneObject.GetComponent<Engine.Ui.Button>())
            .Shot("shop", () => Shop.SceneObject.ActiveSelf)
            .Tap("sunny", () => Shop.Tiles[sunny.Index])
            .Shot("bought", () => SkinWardrobe.Owns(sunny.Index))
            .Tap("done", () => Shop.SceneObject.Node.Find("Card/Done Button")!.SceneObject.GetComponent<Engine.Ui.Button>())
            .Tap("start", () => CanvasManager.instance!.m_Tap_to_start!.GetComponent<Engine.Ui.Button>())
            .Shot("playing", () => GameManager.Mode == GameManager.e_EnumGameMode.Playing && PathFollower.instance!.DistanceTravelled > 3f);
        host.AddLayer(script);
        Assert.Equal(0, host.Run(GameScene.Name, frames: 0));
        // Names the step that was waiting when the frames ran out, with the last eight log
        // messages.
        Assert.True(script.Finished, $"stuck at: {script.Stuck}; log: {string.Join(" | ", m_Log.TakeLast(8))}");

        // Paid for, kept, and worn: the coins went down by its price.
        var saved = new KeyValueStore(Path.Combine(m_Root, "data"));
        // Read through a new store, so the figure comes from the saved file and not from the
        // game's memory.
        Assert.Equal(200 - sunny.Price, saved.GetInt(StorageManager.k_CoinCounter));
        Assert.Equal(sunny.Index, saved.GetInt(SkinWardrobe.SelectedKey));
        // Ownership is a bit mask with one bit per skin. For index 1 the bit is 2, so a saved
        // value of 3 gives 3 & 2 = 2 and passes, whatever other skins are owned.
        Assert.Equal(1 << sunny.Index, saved.GetInt(SkinWardrobe.OwnedKey) & (1 << sunny.Index));

        // The shop card is drawn white over the dimmed game; in play the runner's orange shirt shows below the middle.
        var shop = Texture2D.Load(script.Shots["shop"]);
        Assert.True(Brightness(Pixel(shop, 270, 200)) > 0.9f, "the shop card");
        var playing = Texture2D.Load(script.Shots["playing"]);
        // `CountNear` samples one pixel in four, so 200 hits stand for roughly 800 pixels of
        // shirt.
        Assert.True(CountNear(playing, sunny.Shirt.Color) > 200, "the runner wears the bought shirt");
    }

    private static Vector3 Pixel(Texture2D image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Vector3(p.R, p.G, p.B);
    }

    /// <summary>
    /// A plain average of the three channels, so 1 is pure white; it is not weighted for the eye.
    /// </summary>
    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;

    // Pixels of the lower half within a lit-shading distance of a colour's hue.
    private static int CountNear(Texture2D image, Color colour)
    {
        var count = 0;
        // Starts at half the height and steps by two both ways, which is quicker and still leaves
        // plenty of samples.
        for (var y = image.Height / 2; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var p = image.GetPixel(x, y);
                // Dividing by the wanted colour takes the lighting out: a shirt of red 1 and green
                // 0.5 seen at 0.6 and 0.3 gives 0.6 for both ratios. The floor of 0.01 keeps a
                // channel of zero from dividing by zero.
                var r = p.R / MathF.Max(0.01f, colour.R);
                var g = p.G / MathF.Max(0.01f, colour.G);
                // Equal ratios mean the same hue between red and green, while the other limits
                // demand a bright, warm pixel with little blue. They are fixed for an orange shirt
                // and do not follow the `colour` argument, so a skin of another hue would need
                // other limits.
                if (p.R > 0.5f && MathF.Abs(r - g) < 0.25f && p.B < 0.25f && p.R > p.G + 0.15f)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
