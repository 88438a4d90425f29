namespace Plankway.Raylib;

/// <summary>
/// How many native resources the window holds right now, by kind: what a scene reload must give back.
/// Compare two readings taken at the same point of two levels: anything that grows is left behind.
/// </summary>
public record struct NativeResourceCounts
{
    /// <summary>Engine meshes uploaded to the GPU.</summary>
    public int Meshes { get; set; }

    /// <summary>The raylib meshes (vertex arrays and buffers) those uploads are made of.</summary>
    public int MeshChunks { get; set; }

    /// <summary>Engine textures on the GPU (sprites, panels, video frames).</summary>
    public int Textures { get; set; }

    /// <summary>Font atlases loaded.</summary>
    public int Fonts { get; set; }

    /// <summary>Shader programs loaded (with their materials).</summary>
    public int Shaders { get; set; }

    /// <summary>Off-screen render targets.</summary>
    public int RenderTextures { get; set; }

    /// <summary>Sounds (decoded audio buffers) loaded.</summary>
    public int Sounds { get; set; }

    /// <summary>Sound aliases (playback voices sharing a sound's buffer).</summary>
    public int SoundAliases { get; set; }

    /// <summary>The renderer's per-(mesh, material) draw batches.</summary>
    public int DrawBatches { get; set; }

    /// <summary>The renderer's cached 3-D label texts.</summary>
    public int LabelTexts { get; set; }

    public override readonly string ToString() =>
        $"meshes {Meshes} ({MeshChunks} chunks), textures {Textures}, fonts {Fonts}, shaders {Shaders}, render textures {RenderTextures}, "
        + $"sounds {Sounds} ({SoundAliases} aliases), draw batches {DrawBatches}, label texts {LabelTexts}";
}
