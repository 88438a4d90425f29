using Plankway.Engine.Core;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib;

/// <summary>The window's icon: the same 256×256 picture the desktop entry and the packages show.</summary>
internal static class WindowIcon
{
    /// <summary>Where the icon lies under the assets folder.</summary>
    public const string RelativePath = "icon/plankway.png";

    /// <summary>Sets the icon from the assets folder; a build without it keeps the window library's default, with one warning.</summary>
    public static void Apply(string? assetsDirectory)
    {
        if (assetsDirectory is null)
        {
            return;
        }

        var path = Path.Combine(assetsDirectory, RelativePath);
        if (!File.Exists(path))
        {
            EngineLog.Warn($"The window icon {path} is missing; the window keeps the default icon.");
            return;
        }

        var image = LoadImage(path);
        try
        {
            if (image.Width > 0 && image.Height > 0)
            {
                SetWindowIcon(image);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
