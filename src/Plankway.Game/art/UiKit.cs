/*
 * Builds the UI objects that the game's screens are made of, in code. Element creates a scene
 * object, parents it and gives it a RectLayout placed from an anchor, a size and an offset; Panel
 * and Label call it and add an Image or a Text. Button stacks these: a panel as the body, a shade
 * strip and a caption as its children. The class keeps no state beyond its constant anchors, so a
 * caller holds on to whatever it wants to change later.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace Plankway.Game.Art;

/// <summary>Small builders for the canvases of the game's scenes (units of the 1080 × 1920 reference canvas, y down).</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent with y down, so (0.5, 1) is the middle of its bottom
    /// edge.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>A UI object under <paramref name="parent"/>, anchored at one point.</summary>
    public static SceneObject Element(string name, Node parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectLayout>().Place(anchor, size, position);
        return obj;
    }

    /// <summary>A UI object covering its parent.</summary>
    public static SceneObject Stretched(string name, Node parent)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectLayout>().Stretch();
        return obj;
    }

    public static Image Panel(string name, Node parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius = 0f)
    {
        var image = Element(name, parent, anchor, size, position).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Text Label(string name, Node parent, Vector2 anchor, Vector2 size, Vector2 position, string value, float fontSize, Color color, float outline = 0f)
    {
        var text = Element(name, parent, anchor, size, position).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = true;
        text.Alignment = TextAlignment.Center;
        // With no outline asked for, the text's own outline settings stay untouched, and a caller
        // may set them afterwards, as the logo does.
        if (outline > 0f)
        {
            text.OutlineWidth = outline;
            text.OutlineColor = new Color(0f, 0f, 0f, 0.45f);
        }

        return text;
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> is bound the way an editor would.</summary>
    public static Button Button(string name, Node parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, string caption, float fontSize, Action onClick, out Text captionText)
    {
        // A radius of half the height makes the ends semicircles: 60 for a button 120 high.
        var image = Panel(name, parent, anchor, size, position, color, size.Y * 0.5f);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Clicked.AddSceneBinding(onClick);
        // Narrower than the body to stay clear of the round ends: a 400 by 120 button gets a strip
        // 340 wide. It is no raycast target, so presses there are left to the body.
        Panel("Shade", image.Node, Bottom, new Vector2(size.X - (size.Y * 0.5f), 10f), new Vector2(0f, -4f), new Color(0f, 0f, 0f, 0.12f), 5f).RaycastTarget = false;
        captionText = Label("Caption", image.Node, Centre, size, Vector2.Zero, caption, fontSize, Color.White, 3f);
        return button;
    }
}
