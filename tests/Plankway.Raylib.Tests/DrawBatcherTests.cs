/*
 * Checks how DrawBatcher groups surfaces into instanced calls, orders those calls and reuses its
 * batches between frames, without opening a window. Each test adds surfaces through one helper,
 * calls Finish, and reads the Opaque and Transparent lists. Clear then ends the frame while the
 * batches stay held; DropIdle and Reset turn held batches into spares for later surfaces.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Raylib.Rendering;
using EngineMaterial = Plankway.Engine.Rendering.Material;
using EngineTexture = Plankway.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Plankway.Raylib.Tests;

public class DrawBatcherTests
{
    /// <summary>
    /// The same empty mesh goes into every add, so the chunk number is what tells one mesh from
    /// another here.
    /// </summary>
    private static readonly RlMesh s_Mesh = default;
    private static readonly EngineTexture s_Disc = new(2, 2);

    /// <summary>
    /// CreateTranslation puts the offset in the fourth row; transposing moves it to M14, M24 and
    /// M34. That leaves the last row as 0, 0, 0, 1, which the batcher can overwrite with the
    /// colour.
    /// </summary>
    private static Matrix4x4 At(float x, float y = 0f, float z = 0f) => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, y, z));

    /// <summary>
    /// Passes x * x as the distance, as if the camera stood at the origin, so a larger x sorts as
    /// farther. Each surface is stamped with frame 1, and the idle times in the sweeps below count
    /// from there.
    /// </summary>
    private static void Add(DrawBatcher batcher, EngineMaterial material, float x, float fade = 1f, int chunk = 1, float radius = 0.5f, string name = "Cube") =>
        batcher.Add(chunk, s_Mesh, material, At(x), fade, x * x, radius, name, frame: 1);

    [Fact]
    public void Surfaces_that_differ_only_in_colour_share_one_call_and_keep_their_colours()
    {
        var batcher = new DrawBatcher();
        var red = new EngineMaterial(new Color(1f, 0f, 0f), "Stair Red");
        var blue = new EngineMaterial(new Color(0f, 0f, 1f), "Stair Blue");
        Add(batcher, red, 1f);
        Add(batcher, blue, 2f);
        Add(batcher, red, 3f);
        batcher.Finish();

        var batch = Assert.Single(batcher.Opaque);
        Assert.Empty(batcher.Transparent);
        Assert.Equal(3, batch.Count);
        // Instances can be longer than Count, so only the first Count entries are read.
        var colours = batch.Instances.Take(3).Select(m => new Vector4(m.M41, m.M42, m.M43, m.M44)).ToArray();
        Assert.Equal([new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1), new Vector4(1, 0, 0, 1)], colours);

        // The placement survives the packing: only the last row carries the colour.
        Assert.Equal(2f, batch.Instances[1].M14);
        // Scale and rotation terms are checked too: 1 on the diagonal and 0 beside it, as in a
        // pure translation.
        Assert.Equal(1f, batch.Instances[1].M11);
        Assert.Equal(0f, batch.Instances[1].M12);
    }

    /// <summary>
    /// Each row differs from a plain white material on chunk 1 in a single respect, so a failure
    /// points to the one property that did not split the call.
    /// </summary>
    public static TheoryData<string, EngineMaterial, int> Splits => new()
    {
        { "another mesh chunk", new EngineMaterial(Color.White), 2 },
        { "a texture", new EngineMaterial(Color.White) { MainTexture = s_Disc }, 1 },
        { "other tiling", new EngineMaterial(Color.White) { TextureScale = new Vector2(2f, 1f) }, 1 },
        { "another offset", new EngineMaterial(Color.White) { TextureOffset = new Vector2(0f, 0.5f) }, 1 },
        { "no light", new EngineMaterial(Color.White) { Unlit = true }, 1 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void What_the_shader_cannot_take_per_instance_splits_the_call(string what, EngineMaterial other, int chunk)
    {
        var batcher = new DrawBatcher();
        Add(batcher, new EngineMaterial(Color.White), 1f);
        Add(batcher, other, 2f, chunk: chunk);
        batcher.Finish();
        // Asserted as a condition with a message, so the failure names the case that was merged.
        Assert.True(batcher.Opaque.Count == 2, what);
    }

    [Fact]
    public void Faded_and_see_through_pieces_are_drawn_apart_with_their_alpha_times_the_fade_and_invisible_ones_not_at_all()
    {
        var batcher = new DrawBatcher();
        var solid = new EngineMaterial(new Color(0.2f, 0.4f, 0.6f), "Tree");
        var shadow = new EngineMaterial(new Color(0.1f, 0.1f, 0.2f, 0.4f), "Shadow");
        // Alpha is the material's times the fade: 1 × 0.5 = 0.5 here and 0.4 × 1 = 0.4 for the
        // next. The two after that come to 0 and are left out, and the last stays at 1 and is
        // opaque.
        Add(batcher, solid, 1f, fade: 0.5f);
        Add(batcher, shadow, 2f);
        Add(batcher, shadow, 3f, fade: 0f);
        Add(batcher, new EngineMaterial(new Color(1f, 1f, 1f, 0f)), 4f);
        Add(batcher, solid, 5f);
        batcher.Finish();

        var opaque = Assert.Single(batcher.Opaque);
        Assert.Equal(1, opaque.Count);
        var seeThrough = Assert.Single(batcher.Transparent);
        // Two different materials, yet one batch: alpha, like the rest of the colour, travels with
        // the instance.
        Assert.Equal(2, seeThrough.Count);
        // Sorted first, because this test is about the values and not the order within the batch.
        var alphas = seeThrough.Instances.Take(2).Select(m => m.M44).Order().ToArray();
        Assert.Equal(0.4f, alphas[0], 4);
        Assert.Equal(0.5f, alphas[1], 4);
    }

    [Fact]
    public void Opaque_batches_come_nearest_first_with_what_spreads_far_last_and_see_through_ones_farthest_first()
    {
        var batcher = new DrawBatcher();
        var white = new EngineMaterial(Color.White);
        // The nearest of all at distance 1, but its radius of 500 sends it behind the cubes.
        Add(batcher, white, 1f, chunk: 1, radius: 500f, name: "Ground");
        Add(batcher, white, 9f, chunk: 2, name: "Far cube");
        Add(batcher, white, 3f, chunk: 3, name: "Near cube");
        // Joins the batch of the cube at 3, whose distances are then 9 and 400. The batch still
        // comes before Far cube at 81, so it is placed by its nearest instance.
        Add(batcher, white, 20f, chunk: 3, name: "Near cube");
        var glass = new EngineMaterial(new Color(1f, 1f, 1f, 0.5f));
        Add(batcher, glass, 2f, chunk: 4, name: "Near glass");
        Add(batcher, glass, 8f, chunk: 5, name: "Far glass");
        batcher.Finish();

        Assert.Equal(["Near cube", "Far cube", "Ground"], batcher.Opaque.Select(b => b.Name));
        Assert.Equal(["Far glass", "Near glass"], batcher.Transparent.Select(b => b.Name));
    }

    [Fact]
    public void Batches_are_reused_frame_after_frame_and_dropped_only_when_idle()
    {
        var batcher = new DrawBatcher();
        var white = new EngineMaterial(Color.White);
        Add(batcher, white, 1f);
        batcher.Finish();
        var first = batcher.Opaque[0];
        // Empties the frame's lists but keeps the batch, which is why the same surface gets the
        // same object back below, with a count of 1 and not 2.
        batcher.Clear();
        Assert.Empty(batcher.Opaque);

        Add(batcher, white, 1f);
        batcher.Finish();
        Assert.Same(first, batcher.Opaque[0]);
        Assert.Equal(1, first.Count);
        batcher.Clear();

        // Last used in frame 1, the batch has been idle for 99 frames at frame 100 and is kept; at
        // frame 601 it has reached 600 and goes.
        batcher.DropIdle(frame: 100, idleFrames: 600);
        Assert.Equal(1, batcher.HeldCount);
        batcher.DropIdle(frame: 601, idleFrames: 600);
        Assert.Equal(0, batcher.HeldCount);

        // A dropped batch serves the next new surface, emptied and with the new surface's key (the last dropped
        // first); so does one a scene change dropped. The batcher's own first spares were there from the start.
        var spares = batcher.SpareCount;
        // The first surface took its batch from the starting spares, so dropping it brings the
        // number back to where it began.
        Assert.Equal(DrawBatcher.FirstSpares, spares);
        var red = new EngineMaterial(new Color(1f, 0f, 0f)) { Unlit = true };
        Add(batcher, red, 2f);
        batcher.Finish();
        Assert.Same(first, batcher.Opaque[0]);
        Assert.Equal(1, first.Count);
        Assert.True(first.Key.Unlit);
        Assert.Equal(spares - 1, batcher.SpareCount);
        batcher.Clear();
        // Reset gives up held batches at once, however recently they were used, and they become
        // spares again.
        batcher.Reset();
        Assert.Equal(spares, batcher.SpareCount);
        Add(batcher, white, 1f);
        batcher.Finish();
        Assert.Same(first, batcher.Opaque[0]);
        Assert.False(first.Key.Unlit);
        Assert.Equal(1, first.Count);
    }

    [Fact]
    public void Batches_made_for_the_scene_outlast_the_idle_sweep_until_the_scene_goes_and_their_spares_forget_it()
    {
        var batcher = new DrawBatcher();
        var white = new EngineMaterial(Color.White);
        var glow = new EngineMaterial(Color.White) { Unlit = true };
        // Batches first made while this is on belong to the scene, and the idle sweep passes them
        // over.
        batcher.ReservingForScene = true;
        Add(batcher, white, 1f);
        // The same material at half fade needs a see-through batch of its own, so the scene now
        // holds two.
        Add(batcher, white, 1f, fade: 0.5f);
        batcher.ReservingForScene = false;
        batcher.Clear();

        // One surface first drawn in play, then neither for long.
        Add(batcher, glow, 2f);
        batcher.Clear();
        Assert.Equal(3, batcher.HeldCount);
        // All three were last used in frame 1 and are far past the limit, so only the one made in
        // play is dropped.
        batcher.DropIdle(frame: 5000, idleFrames: 600);
        Assert.Equal(2, batcher.HeldCount);

        // Drawn again in play, a scene's batch stays the scene's; once the scene goes, a spare that served it serves a
        // surface of play like any other.
        Add(batcher, white, 1f);
        batcher.Clear();
        batcher.DropIdle(frame: 9000, idleFrames: 600);
        Assert.Equal(2, batcher.HeldCount);
        batcher.Reset();
        Assert.Equal(0, batcher.HeldCount);
        // Takes its batch from the spares with reserving off. If a spare kept its scene mark, the
        // sweep below would leave it held.
        Add(batcher, white, 1f);
        Add(batcher, glow, 2f);
        batcher.Clear();
        batcher.DropIdle(frame: 5000, idleFrames: 600);
        Assert.Equal(0, batcher.HeldCount);
    }

    [Fact]
    public void A_batch_grows_past_its_first_capacity_without_losing_instances()
    {
        var batcher = new DrawBatcher();
        var white = new EngineMaterial(Color.White);
        for (var i = 0; i < 100; i++)
        {
            // Each instance carries its own index as its x, so a lost, repeated or misplaced one
            // shows up in the comparison at the end.
            Add(batcher, white, i);
        }

        batcher.Finish();
        var batch = Assert.Single(batcher.Opaque);
        Assert.Equal(100, batch.Count);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (float)i), batch.Instances.Take(100).Select(m => m.M14));
    }
}
