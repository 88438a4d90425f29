using Plankway.Engine.Paths;
using Plankway.Game.Tracks;

namespace Plankway.Editor;

/// <summary>What the game makes of a track file's text: the track and its built path, or the loader's message.</summary>
public sealed record TrackCheck(TrackDefinition? Definition, VertexPath? Path, string? Problem)
{
    public bool IsValid => Problem is null;

    /// <summary>
    /// Reads <paramref name="text"/> exactly as the game would: the loader's fields and ranges, then what needs the
    /// built path (every distance on it, room for the finish staircase and nothing under it).
    /// </summary>
    public static TrackCheck Of(string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > TrackLoader.MaxFileBytes)
        {
            return new TrackCheck(null, null, $"{fileName}: (file): is over the {TrackLoader.MaxFileBytes} bytes a track file may have");
        }

        try
        {
            var def = TrackLoader.Parse(fileName, text);
            var vp = VertexPath.WithSpacing(TrackTemplateBuilder.MakeCurve(def.Points, def.Closed), TrackTemplateBuilder.VertexSpacing);
            TrackLoader.CheckAgainstLength(def, vp.Length, TrackTemplateBuilder.FinishRoom);
            TrackTemplateBuilder.CheckStaircaseClear(def, vp);
            return new TrackCheck(def, vp, null);
        }
        catch (TrackFormatException ex)
        {
            return new TrackCheck(null, null, ex.Message);
        }
    }
}
