/*
 * Creates UI nodes in code and hands the live ones to the components that run them: ShopScreen
 * gets its coin text, tiles, status texts and message, and SkinUnlockBar gets its row, label, fill
 * and reveal. BuildShop, BuildPanelParts and BuildPerfect are independent entry points that keep
 * no state here, and none of them checks whether its nodes already exist. Both shop buttons go
 * through Open, which asks the menu manager for the screen. Badge draws a skin from flat panels,
 * for the shop tiles while they are built and for the unlock reveal each time its callback runs.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Gameplay;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;

namespace Plankway.Game.Scenes;

/// <summary>
/// The shop and what leads to it, added to the HUD canvas the way the editor would have saved them: the shop screen
/// with a tile per skin, the HUD's shop button on the tap-to-start prompt, and on the level-complete panel a shop
/// button and the bar that fills towards the next free skin.
/// </summary>
public static class ShopAssembly
{
    public const string ShopScreenName = "Shop Screen";
    public const string ShopButtonName = "Shop Button";
    public const string PanelShopButtonName = "Panel Shop Button";

    /// <summary>
    /// Face colour shared by every badge; the other colours come from the skin itself.
    /// </summary>
    private static readonly Color s_Skin = Color.FromHex("#FFD2A6");

    /// <summary>Builds the shop screen on the canvas; the HUD's button on <paramref name="i_Prompt"/> opens it.</summary>
    public static ShopScreen BuildShop(Node i_Canvas, SceneObject? i_Prompt)
    {
        var screenObject = UiKit.Stretched(ShopScreenName, i_Canvas);
        screenObject.AddComponent<Image>().Color = ScreenArt.Dim;
        var screen = screenObject.AddComponent<ShopScreen>();
        var card = ScreenArt.Card(screenObject.Node, new Vector2(940f, 1580f), new Vector2(0f, 10f), ScreenArt.Gold, "SHOP");

        var pill = UiKit.Panel("Coins", card, UiKit.Top, new Vector2(300f, 84f), new Vector2(0f, 130f), ScreenArt.Ink, 42f);
        pill.RaycastTarget = false;
        UiKit.Panel("Coin", pill.Node, new Vector2(0f, 0.5f), new Vector2(62f, 62f), new Vector2(12f, 0f), ScreenArt.Gold, 31f).RaycastTarget = false;
        screen.CoinText = UiKit.Label("Coin Text", pill.Node, UiKit.Centre, new Vector2(200f, 84f), new Vector2(30f, 0f), "0", 50f, Color.White, 2f);

        var count = RunnerSkin.All.Count;
        // Both arrays keep the order of RunnerSkin.All, so one index names the skin, its tile, its
        // status text and the value passed to OnTile.
        var tiles = new Image[count];
        var status = new Text[count];
        Button? firstTile = null;
        for (var i = 0; i < count; i++)
        {
            var skin = RunnerSkin.All[i];
            var column = i % 2;
            // Integer division fills two tiles per row: skin 3 gets column 1, row 1, and so offset
            // (215, 562). Rows step by 262 for tiles 240 high, leaving 22 between them. Four rows
            // start at 300, 562, 824 and 1086; a fifth would start at 1348, past the message at
            // 1342, so more than eight skins need a new layout.
            var row = i / 2;
            var tile = UiKit.Panel("Tile " + skin.Name, card, UiKit.Top, new Vector2(400f, 240f), new Vector2(column == 0 ? -215f : 215f, 300f + (row * 262f)), ScreenArt.Row, 36f);
            var button = tile.SceneObject.AddComponent<Button>();
            // Keeps the first button only, for the focus scope below; it stays null when there are
            // no skins.
            firstTile ??= button;
            button.TargetGraphic = tile;
            // A for loop has one variable shared by all its lambdas, so capturing i itself would
            // make every tile report count after the loop. The copy gives each tile its own
            // number.
            var index = i;
            button.Clicked.AddSceneBinding(() => screen.OnTile(index));
            // Eight units smaller than the tile on each side, so the tile's own colour shows as a
            // frame around it. It takes no raycasts, which leaves the press to the tile's button.
            var face = UiKit.Panel("Face", tile.Node, UiKit.Centre, new Vector2(384f, 224f), Vector2.Zero, Color.White, 30f);
            face.RaycastTarget = false;
            Badge(face.Node, new Vector2(-110f, 0f), 0.8f, skin);
            UiKit.Label("Name", face.Node, UiKit.Centre, new Vector2(210f, 70f), new Vector2(80f, -50f), skin.Name, 38f, ScreenArt.Ink);
            var price = UiKit.Panel("Price", face.Node, UiKit.Centre, new Vector2(200f, 70f), new Vector2(80f, 40f), ScreenArt.Ink, 35f);
            price.RaycastTarget = false;
            status[i] = UiKit.Label("Status", price.Node, UiKit.Centre, new Vector2(200f, 70f), Vector2.Zero, skin.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 38f, ScreenArt.Gold);
            tiles[i] = tile;
        }

        screen.Tiles = tiles;
        screen.TileStatus = status;
        screen.Message = UiKit.Label("Message", card, UiKit.Top, new Vector2(860f, 70f), new Vector2(0f, 1342f), string.Empty, 48f, ScreenArt.Red);
        screen.Message.SceneObject.SetActive(false);
        UiKit.Button("Done Button", card, UiKit.Top, new Vector2(420f, 130f), new Vector2(0f, 1420f), ScreenArt.Green, "DONE", 60f, screen.CloseScreen, out _);
        UiKit.Button("Close Button", card, UiKit.TopRight, new Vector2(110f, 110f), new Vector2(30f, -40f), ScreenArt.Red, "X", 62f, screen.CloseScreen, out _);
        screenObject.AddComponent<FocusScope>().First = firstTile;
        // Switched off only once everything is wired, so the screen starts hidden until it is
        // opened.
        screenObject.SetActive(false);

        // Without a prompt only this button is left out; the screen is still built and returned.
        if (i_Prompt != null)
        {
            var open = UiKit.Button(ShopButtonName, i_Prompt.Node, UiKit.TopRight, new Vector2(230f, 104f), new Vector2(-40f, 400f), ScreenArt.Gold, "SHOP", 54f, () => Open(), out var caption);
            caption.OutlineColor = new Color(0.45f, 0.25f, 0f, 0.6f);
            _ = open;
        }

        return screen;
    }

    /// <summary>Opens the shop of the current scene, with the click.</summary>
    public static void Open()
    {
        SoundManager.Instance.PlayUIClickSound();
        // The lookup key is the type name "ShopScreen", not the node name in ShopScreenName, so
        // renaming the class changes the key while renaming the node does not.
        MenuManagerBase.Instance.OpenMenuScreen(nameof(ShopScreen));
    }

    /// <summary>
    /// The level-complete panel's part of the shop: its button, beside the panel's own, and the unlock bar with its
    /// reveal; <paramref name="i_Hud"/> counts the wins.
    /// </summary>
    public static SkinUnlockBar BuildPanelParts(SceneObject i_Hud, Node i_Card, float i_ButtonY, float i_BarY)
    {
        UiKit.Button(PanelShopButtonName, i_Card, UiKit.Top, new Vector2(250f, 130f), new Vector2(-260f, i_ButtonY), ScreenArt.Gold, "SHOP", 50f, () => Open(), out _);

        // The component sits on the HUD object while the nodes it drives hang under the card, so
        // the references assigned below are what joins them.
        var bar = i_Hud.AddComponent<SkinUnlockBar>();
        var row = UiKit.Element("Unlock Bar", i_Card, UiKit.Top, new Vector2(700f, 120f), new Vector2(0f, i_BarY));
        row.AddComponent<Image>().Color = Color.Clear;
        row.GetComponent<Image>()!.RaycastTarget = false;
        bar.Row = row;
        bar.Label = UiKit.Label("Label", row.Node, UiKit.Top, new Vector2(700f, 56f), Vector2.Zero, "NEXT SKIN", 40f, ScreenArt.Ink);
        var track = UiKit.Panel("Track", row.Node, UiKit.Top, new Vector2(620f, 44f), new Vector2(0f, 66f), ScreenArt.SwitchOff, 22f);
        track.RaycastTarget = false;
        // Starts at the track's full 620 width, anchored to its left edge; the bar receives its
        // layout to resize.
        var fill = UiKit.Panel("Fill", track.Node, new Vector2(0f, 0.5f), new Vector2(620f, 44f), Vector2.Zero, ScreenArt.Gold, 22f);
        fill.RaycastTarget = false;
        bar.Fill = fill.GetComponent<RectLayout>();
        // Marks only the inner steps, not the two ends: 4 wins per unlock would give notches at
        // 0.25, 0.5 and 0.75, and 1 would give none. The float cast matters, since integer
        // division would put them all at 0.
        for (var q = 1; q < SkinWardrobe.WinsPerUnlock; q++)
        {
            UiKit.Panel("Notch", track.Node, new Vector2(q / (float)SkinWardrobe.WinsPerUnlock, 0.5f), new Vector2(6f, 44f), Vector2.Zero, Color.White.WithAlpha(0.8f), 0f).RaycastTarget = false;
        }

        // The reveal covers the top of the card while it shows, leaving the buttons free.
        var reveal = UiKit.Panel("Skin Reveal", i_Card, UiKit.Top, new Vector2(700f, 300f), new Vector2(0f, 230f), ScreenArt.Ink, 50f);
        reveal.RaycastTarget = false;
        UiKit.Label("New", reveal.Node, UiKit.Top, new Vector2(660f, 90f), new Vector2(0f, 20f), "NEW SKIN!", 76f, ScreenArt.Gold, 4f);
        bar.RevealName = UiKit.Label("Name", reveal.Node, UiKit.Top, new Vector2(400f, 80f), new Vector2(90f, 160f), string.Empty, 60f, Color.White, 3f);
        var badge = UiKit.Element("Badge", reveal.Node, UiKit.Top, new Vector2(180f, 180f), new Vector2(-220f, 110f)).Node;
        bar.ShowBadge = skin =>
        {
            // Empties the holder first, or each new skin would be drawn over the last. The loop
            // relies on DestroyNow removing the child at once; with a delayed removal ChildCount
            // would not fall and it would never end.
            while (badge.ChildCount > 0)
            {
                SceneObject.DestroyNow(badge.GetChild(0).SceneObject);
            }

            Badge(badge, Vector2.Zero, 0.75f, skin);
        };
        reveal.SceneObject.SetActive(false);
        bar.Reveal = reveal.SceneObject;
        return bar;
    }

    /// <summary>The "PERFECT!" of a landing on x10 or higher, big over the middle of the screen, hidden until then.</summary>
    public static Text BuildPerfect(Node i_Canvas)
    {
        var text = UiKit.Label("Perfect", i_Canvas, UiKit.Centre, new Vector2(1000f, 220f), new Vector2(0f, -420f), "PERFECT!", 170f, ScreenArt.Gold, 10f);
        text.OutlineColor = new Color(0.55f, 0.2f, 0f, 0.95f);
        text.RaycastTarget = false;
        // Only the object is switched off; the caller shows the word through the returned text.
        text.SceneObject.SetActive(false);
        return text;
    }

    /// <summary>A skin drawn flat, as the shop shows it: head with its hat, shirt, and the backpack colour behind.</summary>
    public static void Badge(Node i_Parent, Vector2 i_At, float i_Scale, RunnerSkin i_Skin)
    {
        ArgumentNullException.ThrowIfNull(i_Skin);
        var root = UiKit.Element("Skin " + i_Skin.Name, i_Parent, UiKit.Centre, new Vector2(200f, 220f), i_At);
        // Scaling the root scales every part with it. Parts may reach outside the 200 by 220 root:
        // the trail's lower edge is at 130 + 9 = 139, about 111 at the shop's 0.8, just inside the
        // tile face's half-height of 112.
        root.Node.LocalScale = new Vector3(i_Scale);
        var n = root.Node;
        // The order of these calls is the layering, later parts covering earlier ones. The pack is
        // 150 wide against the shirt's 120, so 15 shows on each side, and the hair likewise shows
        // around the face.
        Part(n, "Pack", new Vector2(150f, 110f), new Vector2(0f, 40f), i_Skin.Pack.Color, 20f);
        Part(n, "Shirt", new Vector2(120f, 110f), new Vector2(0f, 55f), i_Skin.Shirt.Color, 40f);
        Part(n, "Trousers", new Vector2(110f, 22f), new Vector2(0f, 104f), i_Skin.Trousers.Color, 6f);
        Part(n, "Hair", new Vector2(100f, 70f), new Vector2(0f, -62f), i_Skin.Hair.Color, 35f);
        Part(n, "Face", new Vector2(90f, 90f), new Vector2(0f, -40f), s_Skin, 45f);
        var hat = i_Skin.HatMaterial.Color;
        // A hat value without a case here adds no parts, leaving the hair uncovered.
        switch (i_Skin.Hat)
        {
            case eRunnerHat.Cap:
                Part(n, "Cap", new Vector2(100f, 44f), new Vector2(0f, -86f), hat, 22f);
                Part(n, "Peak", new Vector2(70f, 14f), new Vector2(36f, -68f), hat, 7f);
                break;
            case eRunnerHat.Beanie:
                Part(n, "Beanie", new Vector2(104f, 56f), new Vector2(0f, -82f), hat, 26f);
                Part(n, "Pompom", new Vector2(30f, 30f), new Vector2(0f, -116f), hat, 15f);
                break;
            case eRunnerHat.Helmet:
                Part(n, "Helmet", new Vector2(116f, 70f), new Vector2(0f, -78f), hat, 34f);
                Part(n, "Brim", new Vector2(124f, 14f), new Vector2(0f, -50f), hat, 7f);
                break;
            case eRunnerHat.Crown:
                Part(n, "Band", new Vector2(86f, 26f), new Vector2(0f, -86f), hat, 4f);
                // Places three points at -32, 0 and 32; at 20 wide they span 84, within the 86 of
                // the band.
                for (var i = -1; i <= 1; i++)
                {
                    Part(n, "Point", new Vector2(20f, 30f), new Vector2(i * 32f, -108f), hat, 10f);
                }

                break;
        }

        Part(n, "Trail", new Vector2(170f, 18f), new Vector2(0f, 130f), i_Skin.Trail.Color, 9f);
    }

    /// <summary>
    /// Turns raycasts off for each part, so a badge on a shop tile does not take the press meant
    /// for the button beneath. A radius of half the size makes a circle, as with the 90 by 90 face
    /// and its 45.
    /// </summary>
    private static void Part(Node i_Badge, string i_Name, Vector2 i_Size, Vector2 i_At, Color i_Colour, float i_Radius)
        => UiKit.Panel(i_Name, i_Badge, UiKit.Centre, i_Size, i_At, i_Colour, i_Radius).RaycastTarget = false;
}
