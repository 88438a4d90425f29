using System.Numerics;
using Plankway.Game.Tracks;

namespace Plankway.Editor;

/// <summary>A rectangle of the picture, in pixels from its top-left corner.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Vector2 Centre => new(X + (Width / 2f), Y + (Height / 2f));
}

/// <summary>
/// Where the editor's panels sit in a picture of a given size: the palette on the left, the inspector on the right,
/// the bar of commands at the top and the line of messages and the verdict at the bottom. The window draws them here
/// and the session finds clicks here, so the two never disagree.
/// </summary>
public sealed class EditorLayout
{
    public const float Row = 24f;
    public const float TopBarHeight = 36f;
    public const float BottomBarHeight = 64f;
    public const float PaletteWidth = 132f;
    public const float InspectorWidth = 330f;

    /// <summary>The prop kinds of the palette, in the order of keys 1 to 9 (the last three have no key).</summary>
    public static readonly TrackPropKind[] PaletteKinds =
    [
        TrackPropKind.Plank, TrackPropKind.Coin, TrackPropKind.Wall, TrackPropKind.Block, TrackPropKind.Spikes, TrackPropKind.Pool,
        TrackPropKind.Sweeper, TrackPropKind.Saw, TrackPropKind.Pendulum, TrackPropKind.Tree, TrackPropKind.Rock, TrackPropKind.Windmill,
    ];

    /// <summary>The top bar's commands, left to right.</summary>
    public static readonly string[] Commands = ["Save", "Undo", "Redo", "Check", "Play"];

    public EditorLayout(float width, float height)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; }

    public float Height { get; }

    public Box TopBar => new(0, 0, Width, TopBarHeight);

    public Box BottomBar => new(0, Height - BottomBarHeight, Width, BottomBarHeight);

    public Box Palette => new(0, TopBarHeight, PaletteWidth, Height - TopBarHeight - BottomBarHeight);

    public Box Inspector => new(Width - InspectorWidth, TopBarHeight, InspectorWidth, Height - TopBarHeight - BottomBarHeight);

    /// <summary>What is left for the scene itself.</summary>
    public Box Scene => new(PaletteWidth, TopBarHeight, Width - PaletteWidth - InspectorWidth, Height - TopBarHeight - BottomBarHeight);

    public Box PaletteButton(int i) => new(8, TopBarHeight + 30 + (i * (Row + 4)), PaletteWidth - 16, Row);

    public Box Command(int i) => new(Width - (Commands.Length - i) * 78f - 8f, 5, 72, TopBarHeight - 10);

    public Box InspectorRow(int i) => new(Width - InspectorWidth + 8, TopBarHeight + 30 + (i * Row), InspectorWidth - 16, Row - 2);

    /// <summary>The value part of an inspector row (the part that is typed in or dragged).</summary>
    public Box InspectorValue(int i)
    {
        var row = InspectorRow(i);
        return new Box(row.X + 130, row.Y, row.Width - 130, row.Height);
    }

    public const int SwatchColumns = 12;
    public const int SwatchRows = 5;

    /// <summary>The colour picker's swatches, under the inspector's rows.</summary>
    public Box Swatch(int rows, int column, int row)
    {
        var size = (InspectorWidth - 16) / SwatchColumns;
        return new Box(Width - InspectorWidth + 8 + (column * size), TopBarHeight + 40 + (rows * Row) + (row * size), size - 2, size - 2);
    }

    /// <summary>The colour of swatch (column, row): hues across, from light to dark down, the last column greys.</summary>
    public static Plankway.Engine.Core.Color SwatchColour(int column, int row)
    {
        var value = 1f - (row / (float)SwatchRows * 0.8f);
        if (column == SwatchColumns - 1)
        {
            var g = 1f - (row / (float)(SwatchRows - 1));
            return new Plankway.Engine.Core.Color(g, g, g);
        }

        var hue = column / (float)(SwatchColumns - 1) * 6f;
        var saturation = row == 0 ? 0.35f : 0.7f;
        var c = value * saturation;
        var x = c * (1f - MathF.Abs((hue % 2f) - 1f));
        var m = value - c;
        var (r, g2, b) = (int)hue switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Plankway.Engine.Core.Color(r + m, g2 + m, b + m);
    }
}
