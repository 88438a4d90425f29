using Plankway.Engine.Core;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Structure;

public class FolderLoopTests
{
    [Fact]
    public void Dump()
    {
        foreach (var (asm, folder) in new[] { (typeof(Runtime).Assembly, "Plankway.Engine"), (typeof(PlayerControler).Assembly, "Plankway.Game") })
        {
            var g = FolderGraph.Read(asm, folder);
            var lines = new List<string> { string.Join(",", g.Folders) };
            foreach (var (from, tos) in g.Edges)
            {
                foreach (var (to, why) in tos)
                {
                    lines.Add($"{from} -> {to}: {why}");
                }
            }

            foreach (var loop in g.Loops(new HashSet<(string, string)>()))
            {
                lines.Add("LOOP " + string.Join(",", loop));
            }

            File.WriteAllLines($"/tmp/i30/graph-{folder}.txt", lines);
            File.WriteAllLines($"/tmp/i30/all-{folder}.txt", g.All);
        }
    }
}
