using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Plankway.Raylib.Rendering;

/// <summary>The instances of one <see cref="SurfaceKey"/> gathered for a frame, drawn in one instanced call.</summary>
internal sealed class DrawBatch
{
    public DrawBatch(SurfaceKey key) => Key = key;

    /// <summary>What the batch's instances share; a dropped batch is given a new surface when it is used again.</summary>
    public SurfaceKey Key { get; set; }

    public RlMesh Mesh;

    /// <summary>Per instance: the model matrix in raylib's layout with the instance's colour in its last row.</summary>
    public Matrix4x4[] Instances = new Matrix4x4[16];

    public int Count;

    /// <summary>The smallest of the instances' far distances (squared): opaque batches are drawn nearest first.</summary>
    public float NearestFar;

    /// <summary>The largest of the instances' distances (squared): see-through batches are drawn farthest first.</summary>
    public float Farthest;

    public int LastUsedFrame;

    /// <summary>Made for the scene as it loaded: kept until the scene goes, however long it is not drawn.</summary>
    public bool ForScene;

    /// <summary>The engine mesh's name, for the debug breakdown of draw calls.</summary>
    public string Name = "";

    public void Add(in Matrix4x4 instance)
    {
        if (Count == Instances.Length)
        {
            Array.Resize(ref Instances, Count * 2);
        }

        Instances[Count++] = instance;
    }
}
