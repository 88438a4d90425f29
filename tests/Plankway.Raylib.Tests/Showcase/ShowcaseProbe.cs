using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;

namespace Plankway.Raylib.Tests.Showcase;

/// <summary>
/// Records, every frame, where the showcase's landmarks fall on screen (picture pixels, top-left origin):
/// the centres of the big box's front and side faces, the label's centre and a point of open sky.
/// </summary>
public sealed class ShowcaseProbe : Component
{
    public static Vector2 BoxFrontFace { get; private set; }
    public static Vector2 BoxSideFace { get; private set; }
    public static Vector2 LabelCenter { get; private set; }

    /// <summary>Half the label's height on screen, in pixels.</summary>
    public static float LabelHalfHeight { get; private set; }

    public static Vector2 SkyTop { get; private set; }
    public static int Frames { get; private set; }

    /// <summary>A point inside the canvas button's panel, clear of its text.</summary>
    public static Vector2 ButtonPanel { get; private set; }

    protected override void OnCreated() => Frames = 0;

    protected override void OnAfterFrame()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        // The two side faces that look most towards the camera.
        var turn = Quaternion.CreateFromYawPitchRoll(ShowcaseScene.BoxYaw * MathF.PI / 180f, 0f, 0f);
        var half = ShowcaseScene.BoxSize * 0.5f;
        var eye = camera.Node.Position;
        Vector3 front = default, side = default;
        float bestFront = float.MinValue, bestSide = float.MinValue;
        for (var k = 0; k < 4; k++)
        {
            var angle = k * MathF.PI / 2f;
            var normal = Vector3.Transform(new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)), turn);
            var center = ShowcaseScene.BoxPosition + normal * half;
            var facing = Vector3.Dot(normal, Vector3.Normalize(eye - center));
            if (facing > bestFront)
            {
                (bestSide, side) = (bestFront, front);
                (bestFront, front) = (facing, center);
            }
            else if (facing > bestSide)
            {
                (bestSide, side) = (facing, center);
            }
        }

        BoxFrontFace = Flat(camera.WorldToScreenPoint(front));
        BoxSideFace = Flat(camera.WorldToScreenPoint(side));
        LabelCenter = Flat(camera.WorldToScreenPoint(ShowcaseScene.LabelPosition));
        var labelTop = Flat(camera.WorldToScreenPoint(ShowcaseScene.LabelPosition + new Vector3(0f, ShowcaseScene.LabelSize * 0.5f, 0f)));
        LabelHalfHeight = MathF.Abs(LabelCenter.Y - labelTop.Y);
        SkyTop = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.03f);
        var button = Scenes.FindRoot("Canvas")?.Node.Find("Button")?.SceneObject.GetComponent<RectLayout>();
        if (button is not null)
        {
            var rect = button.GetScreenRect();
            ButtonPanel = new Vector2(rect.X + rect.Height * 0.4f, rect.Center.Y);
        }

        Frames++;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
