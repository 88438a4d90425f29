using System.Reflection;
using Plankway.Engine.Core;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Structure;

/// <summary>
/// The source folders of the engine and of the game depend on each other in one direction only, read from the built
/// assemblies (so a reference through a type's name in any signature or method body counts, a comment does not).
/// </summary>
public class FolderLoopTests
{
    private static readonly Assembly s_Engine = typeof(Runtime).Assembly;
    private static readonly Assembly s_Game = typeof(PlayerControler).Assembly;

    /// <summary>
    /// The studio framework's managers reach each other through <c>Managers</c> and their own singletons (ads ask the
    /// remote settings and the store, analytics tells the rate-us pop-up, the game flow reports to analytics, ...), as
    /// the framework lays them out. References among these folders are allowed; a loop that passes through any other
    /// folder is not.
    /// </summary>
    private static readonly string[] s_FrameworkFolders = ["ads", "analytics", "audio", "core", "gameflow", "settings", "storage", "ui", "util"];

    private static readonly HashSet<(string From, string To)> s_GameExemptions =
        s_FrameworkFolders.SelectMany(a => s_FrameworkFolders.Where(b => b != a).Select(b => (a, b))).ToHashSet();

    /// <summary>
    /// A component's contact hooks take the physics' <c>Collider</c> and <c>Contact</c> (the component API fixes
    /// them), so the core names those two while physics is built on the core.
    /// </summary>
    private static readonly HashSet<(string From, string To)> s_EngineExemptions = [("Core", "Physics")];

    public static TheoryData<string> Assemblies => new() { "Plankway.Engine", "Plankway.Game" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoFolderLoops(string project)
    {
        var (graph, allowed) = Read(project);
        var loops = graph.Loops(allowed);
        Assert.True(loops.Count == 0, $"folders of {project} refer to each other in a loop:{Environment.NewLine}"
            + string.Join(Environment.NewLine, loops.Select(l => string.Join(", ", l) + Environment.NewLine + graph.Describe(l, allowed))));
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void TheReaderPlacesEveryFolderAndSeesTheLoopTheExemptionsAllow(string project)
    {
        var (graph, allowed) = Read(project);

        // Every folder of the project holds at least one type the reader placed.
        var root = Path.Combine(RepositoryRoot(), "src", project);
        var folders = Directory.GetDirectories(root)
            .Select(Path.GetFileName)
            .Where(d => d is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(root, d!), "*.cs", SearchOption.AllDirectories).Any())
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(folders, graph.Folders.Where(f => f != "(top)"));

        // Without its exemptions, the reader finds the loop they allow: it sees real references.
        var exempted = allowed.SelectMany(e => new[] { e.From, e.To }).ToHashSet();
        Assert.Contains(graph.Loops(new HashSet<(string, string)>()), l => l.All(exempted.Contains));
    }

    [Fact]
    public void TheGamesLooksDependOnNoGameplaySceneOrTrack()
    {
        var (graph, _) = Read("Plankway.Game");
        var art = graph.Edges.GetValueOrDefault("art") ?? new SortedDictionary<string, string>(StringComparer.Ordinal);
        Assert.DoesNotContain("gameplay", art.Keys);
        Assert.DoesNotContain("scenes", art.Keys);
        Assert.DoesNotContain("tracks", art.Keys);
    }

    [Fact]
    public void TheEnginesCoreIsTheGroundFloor()
    {
        var (graph, _) = Read("Plankway.Engine");
        var core = graph.Edges.GetValueOrDefault("Core") ?? new SortedDictionary<string, string>(StringComparer.Ordinal);
        Assert.Equal(["Physics"], core.Keys);
    }

    private static (FolderGraph Graph, HashSet<(string From, string To)> Allowed) Read(string project) => project switch
    {
        "Plankway.Engine" => (FolderGraph.Read(s_Engine, project), s_EngineExemptions),
        "Plankway.Game" => (FolderGraph.Read(s_Game, project), s_GameExemptions),
        _ => throw new ArgumentOutOfRangeException(nameof(project), project, null),
    };

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Plankway.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Plankway.sln) is not above the test's folder");
    }
}
