using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>
/// The world's collider lists take colliders out by their remembered place: whatever the order of removals, adds and
/// walks, they must hold what an ordinary list would, in the same order (the step walks the static ones in order).
/// </summary>
public sealed class ColliderListTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // (what is done: +n adds collider n, -n removes it, 0 walks the list and compares it; room to start with)
    public static TheoryData<string, int> Scripts => new()
    {
        { "+0 +1 +2 +3 0 -0 -1 0 -3 0 +4 +0 0", 8 },               // from the front, from the end, added again
        { "+0 +1 +2 +3 +4 +5 +6 +7 -0 -2 -4 -6 +8 +9 +10 0", 8 },   // full with holes: closed rather than grown
        { "+0 +1 +2 -1 -1 -9 +1 0 -2 -0 -1 0 +5 0", 4 },             // taken twice, never there, emptied, filled again
        { "+0 +1 +2 +3 +4 +5 +6 +7 +8 +9 +10 +11 -11 -10 -9 0 +12 0", 2 }, // grown past the room, taken from the end
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void HoldsWhatAnOrdinaryListWouldInTheSameOrder(string script, int room)
    {
        var colliders = new Collider[16];
        for (var i = 0; i < colliders.Length; i++)
        {
            colliders[i] = new SceneObject("c" + i).AddComponent<BoxCollider>();
        }

        var list = new ColliderList(room, static c => c.m_ParkedSlot, static (c, i) => c.m_ParkedSlot = i);
        var model = new List<Collider>();
        foreach (var op in script.Split(' '))
        {
            var n = int.Parse(op, System.Globalization.CultureInfo.InvariantCulture);
            if (op[0] == '+')
            {
                list.Add(colliders[n]);
                model.Add(colliders[n]);
            }
            else if (op[0] == '-')
            {
                Assert.Equal(model.Remove(colliders[-n]), list.Remove(colliders[-n]));
            }
            else
            {
                list.Compact();
                var walked = new List<Collider>();
                for (var i = 0; i < list.Count; i++)
                {
                    walked.Add(list[i]!);
                }

                Assert.Equal(model, walked);
            }

            Assert.Equal(model.Count, list.Count);
        }

        Assert.Equal(model, list.ToList());
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.All(colliders, c => Assert.Equal(-1, c.m_ParkedSlot));
    }

    [Fact]
    public void ACollidersPlaceInOneListDoesNotRemoveItFromAnother()
    {
        var a = new SceneObject("a").AddComponent<BoxCollider>();
        var b = new SceneObject("b").AddComponent<BoxCollider>();
        var first = new ColliderList(4, static c => c.m_ParkedSlot, static (c, i) => c.m_ParkedSlot = i);
        var second = new ColliderList(4, static c => c.m_ParkedSlot, static (c, i) => c.m_ParkedSlot = i);
        first.Add(a);
        second.Add(b);

        // b sits at place 0 of the second list; the first list's place 0 is a's, and b is not in it.
        Assert.False(first.Remove(b));
        Assert.Equal(1, first.Count);
        Assert.Same(a, first[0]);
    }
}
