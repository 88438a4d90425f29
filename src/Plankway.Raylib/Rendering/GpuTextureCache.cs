/*
 * Keeps one GPU texture per engine texture object, matched by reference, so two objects with equal
 * pixels get two uploads. BeginFrame sets the current frame number, and Get stamps it on the entry
 * it returns. ReleaseUnusedSince compares those stamps to free what has not been asked for lately.
 * The raylib calls need a live GL context, so Dispose has to run before the window closes.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Plankway.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Plankway.Raylib.Rendering;

/// <summary>Engine textures on the GPU: uploaded on first use, updated on a new version, freed when unused.</summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<EngineTexture, Entry> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> m_Stale = [];
    private int m_Frame;

    public int Count => m_Textures.Count;

    internal void BeginFrame(int frame) => m_Frame = frame;

    /// <summary>The GPU copy of <paramref name="texture"/>, uploading or updating it when needed.</summary>
    public RlTexture Get(EngineTexture texture)
    {
        if (!m_Textures.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Texture = Create(texture), Version = texture.Version };
            m_Textures.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                // UpdateTexture overwrites the first mip level at the size given on creation, so
                // the pixel array must still match that width and height.
                UpdateTexture(entry.Texture, pixels);
            }

            if (texture.Smooth)
            {
                // Only the first level was rewritten; without this a smooth texture would show its
                // old picture at a distance.
                GenTextureMipmaps(ref entry.Texture);
            }

            entry.Version = texture.Version;
        }

        entry.LastUsedFrame = m_Frame;
        return entry.Texture;
    }

    private static RlTexture Create(EngineTexture texture)
    {
        RlTexture result;
        fixed (byte* pixels = texture.Pixels)
        {
            var id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            result = new RlTexture
            {
                Id = id,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }

        if (texture.Smooth)
        {
            GenTextureMipmaps(ref result);
            SetTextureFilter(result, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(result, TextureFilter.Point);
        }

        SetTextureWrap(result, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return result;
    }

    internal void ReleaseUnusedSince(int oldestFrame)
    {
        m_Stale.Clear();
        foreach (var pair in m_Textures)
        {
            // Strictly older: with oldestFrame 500, an entry last used in frame 499 goes and one
            // used in frame 500 stays.
            if (pair.Value.LastUsedFrame < oldestFrame)
            {
                m_Stale.Add(pair.Key);
            }
        }

        foreach (var texture in m_Stale)
        {
            UnloadTexture(m_Textures[texture].Texture);
            m_Textures.Remove(texture);
        }

        // Emptied again so the list does not keep released engine textures reachable.
        m_Stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in m_Textures.Values)
        {
            UnloadTexture(entry.Texture);
        }

        m_Textures.Clear();
    }
}
