/*
 * Runs the track editor from opening the document to cleaning up after the window closes. Run
 * wires an EditorSession to two callbacks and a check command, registers the editor and game
 * scenes, then stays in the host's loop until the window ends. Play fills a scratch track folder
 * and switches that same window to the game scene; the other callback loads the editor scene. Play
 * hands its choices over through static state (the TrackLibrary folder, the stored level,
 * PlayerControler.NextStart), so all of it must be set before the scene loads.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Plankway.Editor;
using Plankway.Engine.Storage;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tracks;
using Plankway.Raylib;
using Plankway.Raylib.Editor;
using TarvelSDKSlim;

namespace Plankway;

/// <summary>
/// --edit FILE: the track editor in the window. It keeps nothing of the player's: play-tests run on a scratch data
/// folder, on a copy of the shipped tracks with the edited one in its place.
/// </summary>
internal static class EditorRun
{
    /// <summary>
    /// The session and the host both get this size. The picture's aspect comes from it too, about
    /// 1.78; without the float cast there, integer division would give 1.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;

    public static int Run(CommandLineOptions options, string assetsFolder, TextWriter output, TextWriter error)
    {
        var path = Path.GetFullPath(options.EditPath!);
        TrackDocument document;
        try
        {
            document = TrackDocument.Open(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Plankway: '{path}' cannot be opened: {ex.Message}");
            return Program.ExitFailed;
        }

        output.WriteLine(document.IsNew ? $"Editing a new track: {path} (a template until it is saved)." : $"Editing {path}.");
        var scratch = Directory.CreateTempSubdirectory("plankway-editor-");
        var session = new EditorSession(document, Width, Height);
        session.UseCheckCommand(WorkerCommand);
        session.UsePlay(s => Play(s, scratch.FullName, assetsFolder), _ => Plankway.Engine.Core.Scenes.Load(EditorScene.Name));
        EditorScene.Register(session);
        GameScene.Register();
        try
        {
            using var signals = ShutdownSignals.Listen();
            // Without --fps the window targets 60 with vsync on; --fps 30 targets 30 with vsync
            // off. Being declared inside the try, the host is disposed before the finally block
            // deletes the scratch folder holding its data.
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Width = Width,
                Height = Height,
                PictureAspect = Width / (float)Height,
                Title = session.Title,
                DataDirectory = Path.Combine(scratch.FullName, "data"),
                AssetsDirectory = assetsFolder,
                TargetFps = options.Fps ?? 60,
                VSync = options.Fps is null,
                OpenUrl = _ => { },
                PauseWhenUnfocused = false,
                CloseRequested = () => signals.Requested,
            }).AddStandardLayers();
            host.AddLayer(new TrackEditorLayer(session));
            // A screenshot run returns here, so it skips the unsaved-changes step but not the
            // cleanup.
            if (options.ScreenshotPath is not null)
            {
                return host.RunAndCapture(EditorScene.Name, options.ScreenshotPath, options.Frames ?? CommandLineOptions.DefaultScreenshotFrames);
            }

            var code = options.Frames is int frames ? host.Run(EditorScene.Name, frames) : host.Run(EditorScene.Name);
            if (document.IsDirty)
            {
                // The window's close button cannot be asked to wait: the edits are kept beside the file instead of lost.
                var keep = path + ".unsaved";
                try
                {
                    AtomicFile.WriteAllBytes(keep, System.Text.Encoding.UTF8.GetBytes(document.Text));
                    error.WriteLine($"Plankway: the editor closed with unsaved changes to {document.FileName}; they are kept in {keep}.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A failed rescue is only reported: the exit code remains the host's.
                    error.WriteLine($"Plankway: the editor closed with unsaved changes to {document.FileName}, which could not be kept in {keep}: {ex.Message}");
                }
            }

            return code;
        }
        finally
        {
            session.Check?.Stop();
            // The library's folder is static, so it is let go before the scratch folder it may
            // point to is deleted.
            TrackLibrary.UseFolder(null);
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>This very program, asked to check one file (the check needs a process to itself).</summary>
    private static ProcessStartInfo WorkerCommand(string file)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the program's dll must come first: "dotnet Plankway.dll
        // --check-tracks FILE". Its own executable needs only "--check-tracks FILE".
        var info = string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo(exe) { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Plankway.dll") } }
            : new ProcessStartInfo(exe);
        info.ArgumentList.Add("--check-tracks");
        info.ArgumentList.Add(file);
        return info;
    }

    /// <summary>The game's own scene on the document as it stands, in the same window.</summary>
    private static void Play(EditorSession session, string scratch, string assetsFolder)
    {
        var folder = Path.Combine(scratch, "tracks");
        Directory.CreateDirectory(folder);
        var shipped = Path.Combine(assetsFolder, "tracks");
        for (var i = 0; i < TrackLibrary.TrackCount; i++)
        {
            var target = Path.Combine(folder, TrackLoader.FileNameOf(i));
            if (i == session.TrackIndex)
            {
                // Written from the document in memory, so edits not yet saved are played as well.
                AtomicFile.WriteAllBytes(target, System.Text.Encoding.UTF8.GetBytes(session.Document.Text));
            }
            else if (File.Exists(Path.Combine(shipped, TrackLoader.FileNameOf(i))))
            {
                // Each play-test reuses the same folder, so copies from the previous one must be
                // overwritten.
                File.Copy(Path.Combine(shipped, TrackLoader.FileNameOf(i)), target, overwrite: true);
            }
        }

        TrackLibrary.UseFolder(folder);
        // Index 3 stores level 3, but index 0 stores level 10 instead of 0.
        Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, session.TrackIndex == 0 ? 10 : session.TrackIndex);
        // With no PlayFrom this becomes null, which also clears a start set by an earlier
        // play-test.
        PlayerControler.NextStart = session.PlayFrom is { } from ? (from, session.PlanksAt(from)) : null;
        Plankway.Engine.Core.Scenes.Load(GameScene.Name);
    }
}
