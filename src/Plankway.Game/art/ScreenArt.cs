using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace Plankway.Game.Art;

/// <summary>
/// The look shared by the start-up and menu screens: the palette, a vertical gradient made in code, the
/// Plankway logo (a staircase of planks and the wordmark in the shipped font) and the two HUD icons, all drawn
/// from plain panels so nothing but the font is shipped.
/// </summary>
public static class ScreenArt
{
    public static readonly Color Ink = Color.FromHex("#1F2A44");
    public static readonly Color Night = Color.FromHex("#141A33");
    public static readonly Color SkyTop = Color.FromHex("#52B6FF");
    public static readonly Color SkyBottom = Color.FromHex("#BDE8FF");
    public static readonly Color Green = Color.FromHex("#3DCB6C");
    public static readonly Color Orange = Color.FromHex("#FF9F1C");
    public static readonly Color Blue = Color.FromHex("#4D96FF");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    public static readonly Color Gold = Color.FromHex("#FFC61A");
    public static readonly Color Row = Color.FromHex("#EEF2F8");
    public static readonly Color SwitchOff = Color.FromHex("#B8C0CF");
    public static readonly Color Dim = new(0.04f, 0.06f, 0.14f, 0.66f);

    // Plank colours, light to dark, as on the runner's back.
    private static readonly Color[] s_Wood = [Color.FromHex("#F6C177"), Color.FromHex("#E9A55B"), Color.FromHex("#D98A45"), Color.FromHex("#C47236")];

    /// <summary>
    /// The Plankway logo under <paramref name="parent"/>, centred at <paramref name="position"/>: four planks climbing
    /// to the right like the runner's stairs, the wordmark below and a short line under it.
    /// </summary>
    public static SceneObject Logo(Node parent, Vector2 position, Color word, Color outline, string tagline, Color taglineColour)
    {
        var logo = UiKit.Element("Logo", parent, UiKit.Centre, new Vector2(900f, 700f), position);
        var mark = UiKit.Element("Plank Mark", logo.Node, UiKit.Centre, new Vector2(520f, 300f), new Vector2(0f, -170f)).Node;
        for (var i = 0; i < s_Wood.Length; i++)
        {
            var x = -195f + (i * 130f);
            var y = 95f - (i * 62f);
            UiKit.Panel("Shadow " + (i + 1), mark, UiKit.Centre, new Vector2(150f, 46f), new Vector2(x + 6f, y + 10f), new Color(0f, 0f, 0f, 0.18f), 14f).RaycastTarget = false;
            var plank = UiKit.Panel("Plank " + (i + 1), mark, UiKit.Centre, new Vector2(150f, 46f), new Vector2(x, y), s_Wood[i], 14f);
            plank.RaycastTarget = false;
            UiKit.Panel("Grain", plank.Node, UiKit.Centre, new Vector2(110f, 6f), new Vector2(-6f, -6f), new Color(1f, 1f, 1f, 0.35f), 3f).RaycastTarget = false;
        }

        // The runner's goal: a small golden flag on the top plank.
        UiKit.Panel("Flag Pole", mark, UiKit.Centre, new Vector2(10f, 120f), new Vector2(250f, -100f), Color.White, 5f).RaycastTarget = false;
        UiKit.Panel("Flag", mark, UiKit.Centre, new Vector2(70f, 46f), new Vector2(288f, -136f), Gold, 8f).RaycastTarget = false;

        var title = UiKit.Label("Wordmark", logo.Node, UiKit.Centre, new Vector2(900f, 180f), new Vector2(0f, 90f), "PLANKWAY", 168f, word);
        title.OutlineWidth = 8f;
        title.OutlineColor = outline;
        if (tagline.Length > 0)
        {
            UiKit.Label("Tagline", logo.Node, UiKit.Centre, new Vector2(900f, 70f), new Vector2(0f, 215f), tagline, 50f, taglineColour);
        }

        return logo;
    }

    /// <summary>A round HUD button with a white icon drawn from panels; <paramref name="icon"/> draws it.</summary>
    public static Button RoundButton(string name, Node parent, Vector2 anchor, Vector2 position, float size, Color colour, Action<Node, float> icon)
    {
        var disc = UiKit.Panel(name, parent, anchor, new Vector2(size, size), position, colour, size * 0.5f);
        UiKit.Panel("Rim", disc.Node, UiKit.Bottom, new Vector2(size * 0.7f, 8f), new Vector2(0f, -6f), new Color(0f, 0f, 0f, 0.15f), 4f).RaycastTarget = false;
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        icon(disc.Node, size);
        return button;
    }

    /// <summary>Two upright bars.</summary>
    public static void PauseIcon(Node disc, float size)
    {
        var bar = new Vector2(size * 0.14f, size * 0.44f);
        UiKit.Panel("Bar L", disc, UiKit.Centre, bar, new Vector2(-size * 0.12f, 0f), Color.White, bar.X * 0.4f).RaycastTarget = false;
        UiKit.Panel("Bar R", disc, UiKit.Centre, bar, new Vector2(size * 0.12f, 0f), Color.White, bar.X * 0.4f).RaycastTarget = false;
    }

    /// <summary>A cog: a ring with eight teeth around a hole in the button's colour.</summary>
    public static void GearIcon(Node disc, float size, Color hole)
    {
        var tooth = new Vector2(size * 0.15f, size * 0.15f);
        var reach = size * 0.25f;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            UiKit.Panel("Tooth " + (i + 1), disc, UiKit.Centre, tooth, at, Color.White, size * 0.035f).RaycastTarget = false;
        }

        UiKit.Panel("Ring", disc, UiKit.Centre, new Vector2(size * 0.46f, size * 0.46f), Vector2.Zero, Color.White, size * 0.23f).RaycastTarget = false;
        UiKit.Panel("Hole", disc, UiKit.Centre, new Vector2(size * 0.2f, size * 0.2f), Vector2.Zero, hole, size * 0.1f).RaycastTarget = false;
    }

    /// <summary>A card with a coloured title ribbon, as the result panels have, for a menu screen.</summary>
    public static Node Card(Node screen, Vector2 size, Vector2 position, Color ribbon, string title)
    {
        UiKit.Panel("Card Shadow", screen, UiKit.Centre, size, position + new Vector2(0f, 16f), new Color(0f, 0f, 0f, 0.25f), 60f).RaycastTarget = false;
        var card = UiKit.Panel("Card", screen, UiKit.Centre, size, position, Color.White, 60f);
        card.RaycastTarget = true;
        UiKit.Panel("Ribbon", card.Node, UiKit.Top, new Vector2(size.X - 160f, 160f), new Vector2(0f, -60f), ribbon, 80f).RaycastTarget = false;
        UiKit.Label("Title", card.Node, UiKit.Top, new Vector2(size.X - 160f, 160f), new Vector2(0f, -60f), title, 86f, Color.White, 4f);
        return card.Node;
    }

    private static Sprite? s_Vignette;

    /// <summary>Clear in the middle, darkening towards the edges: what reduced motion shows for the hit of a death.</summary>
    public static Sprite Vignette => s_Vignette ??= BuildVignette();

    private static Sprite BuildVignette()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var edge = Math.Clamp((MathF.Sqrt((dx * dx) + (dy * dy)) - 0.45f) / 0.75f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(255f * edge * edge * (3f - (2f * edge)));
            }
        }

        return new Sprite(new Texture2D(size, size, rgba, "Vignette"), "Vignette");
    }
}
