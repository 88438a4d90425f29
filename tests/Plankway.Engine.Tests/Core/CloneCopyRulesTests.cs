/*
 * Clones templates into a live headless scene and checks that what a component holds arrives as
 * separate copies. Template() builds a Keeper whose fields cover a list, a dictionary, a
 * field-copied class with a base class, and a dictionary subclass; the first test clones it,
 * compares both sides and then edits the copy. The second test uses Bare, whose collections start
 * null, to show the failure before a factory is registered and the success after. The last two
 * tests are separate from cloning and check how the build's version text is split and reported.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

/// <summary>
/// How a scene copy copies what a component holds, in the forms that work in an ahead-of-time build too: collections
/// into the new instance's own (or a registered factory's), field-copied classes through their base classes.
/// </summary>
public sealed class CloneCopyRulesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test and each theory row, so every one
    /// gets its own host and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    public class Settings : IClonedByFields
    {
        public int Speed;
        /// <summary>
        /// Private and declared on the base class, so a copier that looked just at the fields
        /// visible from TunedSettings would lose it.
        /// </summary>
        private string m_Label = string.Empty;

        public string Label
        {
            get => m_Label;
            set => m_Label = value;
        }
    }

    public sealed class TunedSettings : Settings
    {
        public List<float> Steps = new();
    }

    /// <summary>
    /// Both a collection and a field-copied class: a copy has to carry the entries and the extra
    /// Title field, and the test checks each.
    /// </summary>
    public sealed class NamedCounts : Dictionary<string, int>, IClonedByFields
    {
        public string Title = string.Empty;
    }

    public sealed class Keeper : Behaviour
    {
        public List<Vector3> Points = new();
        public Dictionary<string, SceneObject> Named = new();
        public TunedSettings Tuning = new();
        public NamedCounts Counts = new();
        public SceneObject? Child;
    }

    // Element types only this test registers factories for.
    public readonly record struct Tick(int Value);

    public sealed class Bare : Behaviour
    {
        // No initialiser: a copy has nothing of its own to fill.
        public List<Tick>? Numbers;
        public Dictionary<Tick, string>? Names;
    }

    private static SceneObject Template()
    {
        var template = SceneObject.CreateTemplate("tpl");
        var child = SceneObject.CreateTemplate("child");
        child.Node.SetParent(template.Node, keepWorld: false);
        var keeper = template.AddComponent<Keeper>();
        keeper.Child = child;
        keeper.Points.Add(new Vector3(1, 2, 3));
        // The dictionary value points inside the template, so the copy's entry has to be
        // redirected to the copied child.
        keeper.Named["child"] = child;
        keeper.Tuning.Speed = 4;
        keeper.Tuning.Label = "fast";
        keeper.Tuning.Steps.Add(0.5f);
        keeper.Counts["coins"] = 3;
        keeper.Counts.Title = "counts";
        return template;
    }

    [Fact]
    public void CollectionsAndFieldCopiedClassesAreCopiedNotSharedAndPointIntoTheCopy()
    {
        var template = Template();
        var original = template.GetComponent<Keeper>()!;

        var copy = SceneObject.Clone(template, Vector3.Zero, Quaternion.Identity);
        var k = copy.GetComponent<Keeper>()!;
        // Looked up through the copy's own tree, which gives the object that the remapped
        // references must equal.
        var copiedChild = copy.Node.Find("child")!.SceneObject;

        Assert.NotSame(original.Points, k.Points);
        Assert.Equal(original.Points, k.Points);
        Assert.NotSame(original.Named, k.Named);
        Assert.Same(copiedChild, k.Named["child"]);
        Assert.NotSame(original.Tuning, k.Tuning);
        Assert.Equal((4, "fast"), (k.Tuning.Speed, k.Tuning.Label));
        Assert.NotSame(original.Tuning.Steps, k.Tuning.Steps);
        Assert.Equal([0.5f], k.Tuning.Steps);
        Assert.NotSame(original.Counts, k.Counts);
        Assert.Equal(3, k.Counts["coins"]);
        Assert.Equal("counts", k.Counts.Title);

        // The copies are the copy's own: changing them leaves the template alone.
        k.Points.Add(Vector3.One);
        k.Tuning.Steps.Add(1f);
        k.Counts["coins"] = 9;
        Assert.Single(original.Points);
        Assert.Single(original.Tuning.Steps);
        Assert.Equal(3, original.Counts["coins"]);
    }

    [Fact]
    public void ACollectionFieldWithoutInitialiserNeedsARegisteredFactoryAndSaysSo()
    {
        var template = SceneObject.CreateTemplate("bare");
        var bare = template.AddComponent<Bare>();
        // Names stays null here, so the list is the sole collection that can make the first clone
        // fail.
        bare.Numbers = [new Tick(1), new Tick(2)];

        var e = Assert.Throws<InvalidOperationException>(() => SceneObject.Clone(template, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("a copy cannot make a List<Tick>", e.Message, StringComparison.Ordinal);

        // Registered after the failed attempt, so the same template that threw above now clones.
        // Both factories are needed because Names is filled as well.
        CloneCollections.AddList<Tick>();
        CloneCollections.AddDictionary<Tick, string>();
        bare.Names = new Dictionary<Tick, string> { [new Tick(7)] = "seven" };
        var copy = SceneObject.Clone(template, Vector3.Zero, Quaternion.Identity).GetComponent<Bare>()!;

        Assert.NotSame(bare.Numbers, copy.Numbers);
        Assert.Equal([new Tick(1), new Tick(2)], copy.Numbers!);
        Assert.NotSame(bare.Names, copy.Names);
        Assert.Equal("seven", copy.Names![new Tick(7)]);
    }

    /// <summary>
    /// The text is cut at the plus sign and the commit is shortened to 12 characters: the 40-digit
    /// hash in the first row becomes "080a7603e9f3", while "abc" stays whole. A missing or empty
    /// commit gives "unknown", and null gives version "0.0.0".
    /// </summary>
    [Theory]
    [InlineData("0.3.0+080a7603e9f3edb336315a9682f2f16bfb22b8d6", "0.3.0", "080a7603e9f3")]
    [InlineData("0.3.0+abc", "0.3.0", "abc")]
    [InlineData("0.3.0", "0.3.0", "unknown")]
    [InlineData("0.3.0+", "0.3.0", "unknown")]
    [InlineData(null, "0.0.0", "unknown")]
    public void TheBuildIdentitySplitsVersionAndShortCommit(string? informational, string version, string commit) =>
        Assert.Equal((version, commit), BuildIdentity.Split(informational));

    [Fact]
    public void ThisBuildReportsAVersionAndTheCommitItWasBuiltFrom()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildIdentity.Version);
        // Accepts "unknown" too, so the test also passes in a build that carries no commit.
        Assert.Matches("^([0-9a-f]{12}|unknown)$", BuildIdentity.Commit);
        Assert.Equal($"{BuildIdentity.Version} (commit {BuildIdentity.Commit})", BuildIdentity.Describe());
    }
}
