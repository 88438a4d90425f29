/*
 * Pins down the contract of Mesh: copying, bounds, normals, index checks, sub-mesh growth,
 * validation and change counters. Most tests start from Strip(), a fresh six-vertex mesh with two
 * sub-meshes of two triangles, so one test's edits cannot reach another. Index lists are checked
 * as they are set, while attribute arrays are accepted at any length and judged later by
 * Validate(). Two theories take their cases from tables of mesh-changing delegates, which run only
 * after the mesh has been seen in a sound state.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>Two road segments laid along +Z with the road builder's vertex order (left, right per step).</summary>
    private static Mesh Strip()
    {
        // The first segment is flat from z = 0 to 1; the second climbs from y = 0 to 0.5 between z
        // = 1 and 2. Vertices 2 and 3 belong to both, which is what the normal test relies on.
        var mesh = new Mesh("strip")
        {
            Vertices = [new(-1, 0, 0), new(1, 0, 0), new(-1, 0, 1), new(1, 0, 1), new(-1, 0.5f, 2), new(1, 0.5f, 2)],
        };
        // The winding sets the facing: for 0, 2, 1 the cross product of edges (0,0,1) and (2,0,0)
        // is (0,2,0), so the front looks up. Swapping two indices would turn the triangle over.
        mesh.SetIndices(0, [0, 2, 1, 1, 2, 3]);
        mesh.SetIndices(1, [2, 4, 3, 3, 4, 5]);
        return mesh;
    }

    [Fact]
    public void ACopyOwnsEveryArraySoEditingItLeavesTheOriginalAlone()
    {
        var mesh = Strip();
        mesh.Uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1), new(0, 2), new(1, 2)];
        mesh.RecalculateBounds();
        var copy = mesh.Copy();

        Assert.NotSame(mesh.Vertices, copy.Vertices);
        Assert.NotSame(mesh.Uvs, copy.Uvs);
        Assert.Equal(mesh.Vertices, copy.Vertices);
        Assert.Equal(mesh.Uvs, copy.Uvs);
        Assert.Equal(mesh.SubMeshCount, copy.SubMeshCount);
        Assert.Equal(mesh.GetIndices(1), copy.GetIndices(1));
        Assert.Equal(mesh.Bounds, copy.Bounds);
        Assert.Equal("strip (copy)", copy.Name);

        // Writing through the copy's arrays shows that no storage is shared. Replacing its six
        // indices with three does the same for the index lists, where the original must still
        // report six.
        copy.Uvs[0] = new Vector2(9, 9);
        copy.Vertices[0] = new Vector3(9, 9, 9);
        copy.SetIndices(0, [0, 1, 2]);
        Assert.Equal(new Vector2(0, 0), mesh.Uvs[0]);
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Vertices[0]);
        Assert.Equal(6, mesh.GetIndices(0).Length);
    }

    [Fact]
    public void BoundsHoldEveryVertexAndAnEmptyMeshHasNone()
    {
        var mesh = Strip();
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 0.5f, 2), mesh.Bounds.Max);
        Assert.Equal(new Vector3(0, 0.25f, 1), mesh.Bounds.Center);

        // Clear also drops the sub-meshes. With no vertices left, the recalculation must yield the
        // default bounds rather than keep the old box.
        mesh.Clear();
        mesh.RecalculateBounds();
        Assert.Equal(default, mesh.Bounds);
        Assert.Equal(0, mesh.SubMeshCount);
    }

    [Fact]
    public void RecalculatedNormalsPointUpForTheRoadWinding()
    {
        var mesh = Strip();
        mesh.RecalculateNormals();
        Assert.Equal(6, mesh.Normals.Length);
        // Flat part: straight up; the vertices shared with the rising part lean back (toward −Z).
        Assert.True(Vector3.Distance(Vector3.UnitY, mesh.Normals[0]) < 1e-5f);
        // Both limits are needed to prove blending. The rising face alone has the normal (0, 2,
        // -1)/√5, whose Y is about 0.894 and fails the first test; the flat face alone has Z = 0
        // and fails the second.
        Assert.True(mesh.Normals[2].Y > 0.9f && mesh.Normals[2].Z < 0f);
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 4);
        }
    }

    [Fact]
    public void IndicesAreCheckedWhenSet()
    {
        var mesh = Strip();
        // Six vertices allow indices 0 to 5, so 6 is the first bad value; the message gives its
        // position in the list, then its value.
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(0, [0, 1, 6]));
        Assert.Contains("index 2 is 6, but the mesh has 6 vertices", range.Message);
        // Two indices do not make a whole triangle. Assert.Throws wants the exact type, so the
        // ArgumentOutOfRangeException used for bad ranges would not pass here.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(0, [0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(-1, [0, 1, 2]));
        // The refused calls must leave sub-mesh 0 as it was, so the checks have to come before
        // anything is stored.
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.GetIndices(0));
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5], mesh.GetAllIndices());
        Assert.Equal(4, mesh.TriangleCount);
    }

    [Fact]
    public void SubMeshesGrowOnDemandAndUnsetOnesAreEmpty()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
        // Setting sub-mesh 2 on a mesh that has none creates 0 and 1 as empty ones. Reading never
        // grows the list, hence the exception for index 3.
        mesh.SetIndices(2, [0, 2, 1]);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Empty(mesh.GetIndices(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetIndices(3));
        Assert.Equal([0, 2, 1], mesh.GetAllIndices());
        // Lowering the count discards sub-mesh 2, the only one with indices, so the combined list
        // becomes empty.
        mesh.SubMeshCount = 1;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Empty(mesh.GetAllIndices());
    }

    /// <summary>
    /// Each entry damages a sound Strip() and gives the text Validate must report. In the last one
    /// the indices stay while the vertices shrink to three: position 5 of 0, 2, 1, 1, 2, 3 holds 3,
    /// the first value past the new limit of 2.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, string> Faults => new()
    {
        { "normals", m => m.Normals = [Vector3.UnitY], "1 normals for 6 vertices" },
        { "uvs", m => m.Uvs = new Vector2[5], "5 uvs for 6 vertices" },
        { "colours", m => m.Colors = new Color[7], "7 colours for 6 vertices" },
        { "shrunk", m => m.Vertices = new Vector3[3], "index 5 is 3, but the mesh has 3 vertices" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ValidateNamesAttributeAndIndexFaults(string what, Action<Mesh> damage, string expected)
    {
        var mesh = Strip();
        Assert.Null(mesh.Validate());
        damage(mesh);
        Assert.Contains(expected, mesh.Validate());
        Assert.NotNull(what);
    }

    [Fact]
    public void EveryChangeBumpsTheVersion()
    {
        var mesh = Strip();
        var v = mesh.Version;
        mesh.Uvs = new Vector2[6];
        Assert.True(mesh.Version > v);
        v = mesh.Version;
        // Writing into the array bypasses the property setter, so the mesh cannot notice it. Code
        // that edits in place has to call MarkChanged() afterwards.
        mesh.Vertices[0] = Vector3.One;
        Assert.Equal(v, mesh.Version);
        mesh.MarkChanged();
        Assert.True(mesh.Version > v);
        v = mesh.Version;
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > v);
    }

    /// <summary>
    /// The flag says whether ShapeVersion must move as well as Version. Only a coordinate array
    /// with one entry per vertex leaves it alone; a shorter one counts as a change of shape.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, bool> ShapeChanges => new()
    {
        { "new coordinates for every vertex", m => m.Uvs = new Vector2[m.VertexCount], false },
        { "the same coordinate array set again", m => m.Uvs = m.Uvs, false },
        { "fewer coordinates than vertices", m => m.Uvs = new Vector2[1], true },
        { "an edit marked by hand", m => m.MarkChanged(), true },
        { "new vertices", m => m.Vertices = (Vector3[])m.Vertices.Clone(), true },
        { "new colours", m => m.Colors = new Color[m.VertexCount], true },
        { "normals worked out", m => m.RecalculateNormals(), true },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void OnlyNewCoordinatesForEveryVertexLeaveTheShapeVersionAlone(string what, Action<Mesh> change, bool shape)
    {
        var mesh = Strip();
        // Full-length coordinates are set before the versions are read, so that each case replaces
        // an existing complete set and this first assignment is not counted.
        mesh.Uvs = new Vector2[mesh.VertexCount];
        var (version, shapeVersion) = (mesh.Version, mesh.ShapeVersion);
        change(mesh);
        Assert.True(mesh.Version > version, what);
        Assert.Equal(shape, mesh.ShapeVersion != shapeVersion);
    }
}
