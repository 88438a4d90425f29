using System.Numerics;
using System.Text;
using Plankway.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Plankway.Engine.Core.Color;
using EngineMaterial = Plankway.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// Draws the 3-D picture of the running scene from the render registry: the sky gradient, every enabled mesh
/// renderer (identical mesh and material pairs in one instanced call), see-through surfaces back to front, then
/// the 3-D text labels, depth-tested. Owns the GPU copies of meshes and the shaders; they are released when a
/// scene's meshes are no longer drawn and all at <see cref="Dispose"/>, which must run before the window closes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// A label's text made ready for raylib and reused between frames. TextOf refills the fields
    /// together, so the width belongs to the bytes and the font that are drawn.
    /// </summary>
    private sealed class LabelText
    {
        public string Text = "";
        public byte[] Utf8 = [0];
        public float Width;
        public Font Font;
    }

    private readonly GpuMeshCache m_Meshes = new();
    private readonly GpuTextureCache m_Textures;
    private readonly FontCache m_Fonts;
    private readonly LitShader m_Plain = new(textured: false);
    private readonly LitShader m_Textured = new(textured: true);
    private readonly DrawBatcher m_Batcher = new();
    private readonly Dictionary<TextLabel3D, LabelText> m_LabelTexts = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<LabelText> m_SpareLabelTexts = new();

    /// <summary>Labels a scene may show for the first time in play without the renderer making anything for them.</summary>
    private const int SpareLabelTexts = 8;
    private readonly EngineMaterial m_DefaultMaterial = new(new EngineColor(0.8f, 0.8f, 0.82f), "Default");
    private int m_SweepAfterFrame = -1;
    private int m_LastGeneration;
    private bool m_Disposed;

    public SceneRenderer(FontCache fonts, GpuTextureCache textures)
    {
        m_Fonts = fonts;
        m_Textures = textures;
        UseBatchRing();
    }

    // The immediate-mode batch (sky, particles, labels, the canvases) is flushed many times a frame. With raylib's one
    // vertex buffer, every flush after the first rewrites a buffer the frame's earlier draws still read, and a software
    // rasteriser then waits for those draws to finish: the frame runs one stage at a time. A ring of buffers lets each
    // flush write one the GPU is done with.
    private const int BatchRingBuffers = 8;
    private const int BatchRingQuads = 4096;
    private unsafe Raylib_cs.RenderBatch* m_BatchRing;

    private unsafe void UseBatchRing()
    {
        if (!IsWindowReady())
        {
            return;
        }

        m_BatchRing = (Raylib_cs.RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(Raylib_cs.RenderBatch));
        *m_BatchRing = Rlgl.LoadRenderBatch(BatchRingBuffers, BatchRingQuads);
        Rlgl.SetRenderBatchActive(m_BatchRing);
    }

    private unsafe void ReleaseBatchRing()
    {
        if (m_BatchRing == null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*m_BatchRing);
        System.Runtime.InteropServices.NativeMemory.Free(m_BatchRing);
        m_BatchRing = null;
    }

    /// <summary>
    /// Counts instanced batches only; the background, particles and labels go through raylib's own
    /// batch and are not added.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>When set, every draw call of a frame is listed here by what it drew (for finding what breaks batching).</summary>
    public List<string>? Breakdown { get; set; }

    /// <summary>
    /// Does nothing without a Breakdown list. Callers with a long text test for the list first, so
    /// the string is not formatted for nothing.
    /// </summary>
    private void Note(string what)
    {
        Breakdown?.Add(what);
    }

    /// <summary>Renderers left out of the last frame: outside the view or past the fog.</summary>
    public int Culled { get; private set; }
    public int GpuMeshCount => m_Meshes.Count;
    public int MeshUploads => m_Meshes.Uploads;

    /// <summary>
    /// Adds to the totals instead of setting them, so figures already in counts are kept. The two
    /// lit shaders drop out once Dispose has run.
    /// </summary>
    public void CountNativeResources(ref NativeResourceCounts counts)
    {
        counts.Meshes += m_Meshes.Count;
        counts.MeshChunks += m_Meshes.ChunkCount;
        counts.Shaders += m_Disposed ? 0 : 2;
        counts.DrawBatches += m_Batcher.HeldCount;
        counts.LabelTexts += m_LabelTexts.Count;
    }

    /// <summary>Draws the scene into the window rectangle (x, y, width, height), y measured from the top.</summary>
    public void Draw(RenderRegistry registry, int x, int y, int width, int height, int windowHeight, int frame)
    {
        DrawCalls = 0;
        Breakdown?.Clear();
        m_Textures.BeginFrame(frame);
        var camera = Camera.Main;
        if (camera is null)
        {
            DrawBackground(null, x, y, width, height);
            return;
        }

        // The last frame's batches were kept for a floor frame (see DrawHeldFrame); this frame gathers its own.
        m_Batcher.Clear();
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var projection = Camera.CreateProjection(camera.FieldOfView, width / (float)height, camera.NearClip, camera.FarClip);
        var lighting = Lighting(camera);
        var eye = camera.Node.Position;
        m_Held = new HeldView(projection, camera.ViewMatrix, lighting, eye, camera.Background == CameraBackground.SkyGradient,
            camera.SkyTopColor, camera.SkyBottomColor, camera.ClearColor);
        BeginView(m_Held, x, y, width, height, windowHeight);
        SetCulling(camera.ViewMatrix * projection, eye, camera);
        var pixelsPerUnit = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        m_PixelsPerUnitSquared = pixelsPerUnit * pixelsPerUnit;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(registry, eye, frame);
        CollectParticles(registry, eye, frame);
        m_Batcher.Finish();
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Only the lit surfaces' shader writes the clip distance: the clip is on around their draws alone.
        Platform.GlClipPlane.Enable();
        DrawOpaque();
        Platform.GlClipPlane.Disable();
        DrawBackgroundBehind(m_Held.Sky ? m_Held.SkyTop : m_Held.Clear, m_Held.Sky ? m_Held.SkyBottom : m_Held.Clear);
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Platform.GlClipPlane.Enable();
        DrawTransparent();
        Platform.GlClipPlane.Disable();
        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawLabels(registry, camera);
        var t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Breakdown is not null)
        {
            var f = 1e6 / System.Diagnostics.Stopwatch.Frequency;
            Note($"timing: {registry.Renderers.Count} renderers, {Culled} culled; collect {(t1 - t0) * f:0}us opaque {(t2 - t1) * f:0}us transparent {(t4 - t2) * f:0}us labels {(t5 - t4) * f:0}us");
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SweepAfterSceneChange(registry, frame);
        if (frame % BatchSweepFrames == 0)
        {
            DropIdleBatches(frame);
        }

    }

    /// <summary>
    /// The floor a frame of the game is measured against: the last frame's 3-D content alone, drawn again into the
    /// same rectangle from the same view (the same instanced meshes and materials through the same lit, fogged
    /// shader, and the sky), with no game frame, no particles, labels or canvases. Nothing is gathered or culled.
    /// </summary>
    public void DrawHeldFrame(int x, int y, int width, int height, int windowHeight)
    {
        if (m_Held.Projection == default)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        BeginView(m_Held, x, y, width, height, windowHeight);
        Platform.GlClipPlane.Enable();
        DrawOpaque();
        Platform.GlClipPlane.Disable();
        DrawBackgroundBehind(m_Held.Sky ? m_Held.SkyTop : m_Held.Clear, m_Held.Sky ? m_Held.SkyBottom : m_Held.Clear);
        Platform.GlClipPlane.Enable();
        DrawTransparent();
        Platform.GlClipPlane.Disable();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private readonly record struct HeldView(Matrix4x4 Projection, Matrix4x4 View, SceneLighting Lighting, Vector3 Eye, bool Sky,
        EngineColor SkyTop, EngineColor SkyBottom, EngineColor Clear);

    // The view of the last frame drawn, for a floor frame.
    private HeldView m_Held;

    private void BeginView(in HeldView view, int x, int y, int width, int height, int windowHeight)
    {
        Rlgl.Viewport(x, windowHeight - (y + height), width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        m_Plain.SetScene(view.Lighting, view.Eye);
        m_Textured.SetScene(view.Lighting, view.Eye);
    }

    /// <summary>Batches unused this long are dropped, so per-object materials of destroyed objects do not pile up.</summary>
    private const int BatchSweepFrames = 600;

    private void DropIdleBatches(int frame) => m_Batcher.DropIdle(frame, BatchSweepFrames);

    private static void DrawBackground(Camera? camera, int x, int y, int width, int height)
    {
        if (camera is null || camera.Background == CameraBackground.SkyGradient)
        {
            // With no camera there are no colours to read, so a fixed sky is shown.
            var top = camera?.SkyTopColor ?? new EngineColor(0.45f, 0.7f, 0.98f);
            var bottom = camera?.SkyBottomColor ?? new EngineColor(0.93f, 0.88f, 0.96f);
            DrawRectangleGradientV(x, y, width, height, ToRl(top), ToRl(bottom));
        }
        else
        {
            DrawRectangle(x, y, width, height, ToRl(camera.ClearColor));
        }
    }

    /// <summary>
    /// The sky (or the plain background) after the opaque surfaces, at the far plane and depth-tested, so only the
    /// pixels nothing covers are filled: on software GL a full-screen layer under the scene is a cost of its own.
    /// </summary>
    private static void DrawBackgroundBehind(EngineColor topColor, EngineColor bottomColor)
    {
        var top = ToRl(topColor);
        var bottom = ToRl(bottomColor);
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();

        // Straight in clip space: the picture's corners, depth 1 (the cleared depth; it passes "less or equal").
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableBackfaceCulling();
    }

    private static SceneLighting Lighting(Camera camera)
    {
        var light = DirectionalLight.Main;
        // Fog takes the colour of the sky's lower edge, or the clear colour, so far surfaces fade
        // into what is drawn behind them.
        var fog = camera.Background == CameraBackground.SkyGradient ? camera.SkyBottomColor : camera.ClearColor;
        var lighting = new SceneLighting
        {
            FogColor = new Vector3(fog.R, fog.G, fog.B),
            FogRange = new Vector2(camera.FogStart, camera.FogEnd),

            // The shader compares world heights; an infinity would make its clip distance meaningless.
            ClipBelowY = float.IsFinite(camera.HideBelowY) ? camera.HideBelowY : -1e30f,
        };
        if (light is null)
        {
            lighting.Direction = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.5f));
            lighting.Color = new Vector3(0.75f);
            lighting.SkyAmbient = new Vector3(0.55f, 0.6f, 0.7f);
            lighting.GroundAmbient = new Vector3(0.35f, 0.33f, 0.35f);
        }
        else
        {
            // The shader uses the direction in a dot product without normalising it, so it must
            // arrive with length 1; a zero vector cannot be normalised.
            lighting.Direction = Vector3.Normalize(light.Direction);
            lighting.Color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            lighting.SkyAmbient = new Vector3(light.SkyAmbient.R, light.SkyAmbient.G, light.SkyAmbient.B);
            lighting.GroundAmbient = new Vector3(light.GroundAmbient.R, light.GroundAmbient.G, light.GroundAmbient.B);
        }

        return lighting;
    }

    private readonly ViewCuller m_Culler = new();

    /// <summary>A mesh whose bounding sphere shows smaller than this radius on screen is drawn from its low-detail form.</summary>
    private const float LowDetailPixels = 28f;

    // Pixels per world unit at unit distance, squared: the picture's height over the view's height at distance 1.
    private float m_PixelsPerUnitSquared;

    /// <summary>
    /// Must run before Collect and DrawLabels, which both test against the culler's state and add
    /// to the count reset here.
    /// </summary>
    private void SetCulling(Matrix4x4 viewProjection, Vector3 eye, Camera camera)
    {
        Culled = 0;

        // Past the fog's end an object is drawn in the fog colour alone; only a real fog range hides anything.
        var fogEnd = camera.FogEnd > camera.FogStart && camera.FogEnd > 0f ? camera.FogEnd : float.PositiveInfinity;
        // A fog from 20 to 80 culls beyond 80; one from 0 to 0 gives infinity, so distance hides
        // nothing.
        m_Culler.Set(viewProjection, eye, fogEnd);
    }

    private bool IsVisible(Bounds bounds, Matrix4x4 model) => m_Culler.IsVisible(bounds, model, out _, out _);

    private void Collect(RenderRegistry registry, Vector3 eye, int frame)
    {
        var renderers = registry.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var mesh = renderer.Holder?.Mesh;
            if (mesh is null)
            {
                continue;
            }

            var fade = renderer.Fade;
            // Faded-out renderers are skipped before the matrix and culling work and are not
            // counted as culled.
            if (fade <= 0.004f)
            {
                continue;
            }

            var model = renderer.Node.LocalToWorld;
            if (!m_Culler.IsVisible(mesh.Bounds, model, out var centre, out var radius))
            {
                Culled++;
                continue;
            }

            var distanceSquared = Vector3.DistanceSquared(centre, eye);
            // Compares radius × pixels per unit / distance with 28, squared on both sides to avoid
            // a root and a division. At 623.5 pixels per unit, a radius of 0.5 switches beyond
            // about 11.1 units; at distance 0 the full mesh stays.
            if (mesh.LowDetail is { } low && radius * radius * m_PixelsPerUnitSquared < LowDetailPixels * LowDetailPixels * distanceSquared)
            {
                mesh = low;
            }

            // Asked for after the detail choice, so only the form that is drawn gets fetched and
            // marked as used in this frame.
            var gpu = m_Meshes.Get(mesh, frame);
            if (gpu is null)
            {
                continue;
            }

            var rlModel = Matrix4x4.Transpose(model);
            for (var s = 0; s < gpu.SubMeshes.Length; s++)
            {
                // The sub-mesh index picks the material, so a low-detail mesh has to list its
                // sub-meshes in the same order as the full one.
                var material = renderer.GetDrawMaterial(s) ?? m_DefaultMaterial;
                var chunks = gpu.SubMeshes[s];
                for (var c = 0; c < chunks.Length; c++)
                {
                    // ChunkIds runs parallel to SubMeshes: the same s and c name one chunk in
                    // both. Distance and radius still come from the full mesh's bounds.
                    m_Batcher.Add(gpu.ChunkIds[s][c], chunks[c], material, rlModel, fade, distanceSquared, radius, mesh.Name, frame);
                }
            }
        }
    }

    /// <summary>
    /// Leaves blending switched off when it returns; DrawBackgroundBehind turns it on again, so the
    /// two must stay in this order.
    /// </summary>
    private void DrawOpaque()
    {
        // Blending an opaque pixel changes nothing but makes software GL read every covered pixel back.
        Rlgl.DisableColorBlend();
        var batches = m_Batcher.Opaque;
        for (var i = 0; i < batches.Count; i++)
        {
            DrawBatch(batches[i], "opaque");
        }
    }

    private void DrawBatch(DrawBatch batch, string kind)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The untextured shader has no texture lookup compiled in, so the choice has to follow the
        // same null test SetSurface uses.
        var shader = batch.Key.Texture is null ? m_Plain : m_Textured;
        SetSurface(shader, batch.Key);
        DrawMeshInstanced(batch.Mesh, shader.Material, batch.Instances, batch.Count);

        DrawCalls++;
        if (Breakdown is not null)
        {
            var us = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
            Note($"{kind} x{batch.Count} {batch.Name} {batch.Mesh.VertexCount}v {batch.Mesh.TriangleCount}t{(batch.Key.Texture is null ? string.Empty : " textured")}{(batch.Key.Unlit ? " unlit" : string.Empty)} {us:0}us");
        }
    }

    // Particles are cubes of one colour each, unlit: they join the instanced batches as the unit cube, so the win's
    // hundreds of confetti pieces are one or two calls rather than a cube at a time through the immediate batch.
    private readonly EngineMaterial m_ParticleMaterial = new("Particle") { Unlit = true };

    /// <summary>Particle instances each of the two particle batches (opaque, fading) has room for from the load on.</summary>
    public const int ParticleRoom = 1024;

    private void CollectParticles(RenderRegistry registry, Vector3 eye, int frame)
    {
        var sources = registry.ParticleSources;
        if (sources.Count == 0 || m_Meshes.Get(Primitives.Cube, frame) is not { } cube)
        {
            return;
        }

        var chunk = cube.ChunkIds[0][0];
        var mesh = cube.SubMeshes[0][0];
        for (var s = 0; s < sources.Count; s++)
        {
            var source = sources[s];
            if (!source.IsParticleSourceVisible)
            {
                continue;
            }

            var count = source.LiveParticleCount;
            for (var i = 0; i < count; i++)
            {
                source.GetParticle(i, out var position, out var size, out var color);
                if (size > 0f && color.A > 0.004f)
                {
                    m_ParticleMaterial.Color = color;
                    // Raylib's layout: the translation in the last column.
                    var rlModel = new Matrix4x4(size, 0f, 0f, position.X, 0f, size, 0f, position.Y, 0f, 0f, size, position.Z, 0f, 0f, 0f, 1f);
                    m_Batcher.Add(chunk, mesh, m_ParticleMaterial, rlModel, 1f, Vector3.DistanceSquared(position, eye), size * 0.87f, "Particle", frame);
                }
            }
        }
    }

    private void ReserveParticles(int frame)
    {
        if (m_Meshes.Get(Primitives.Cube, frame) is not { } cube)
        {
            return;
        }

        var model = Matrix4x4.Identity;
        for (var i = 0; i < ParticleRoom; i++)
        {
            m_ParticleMaterial.Color = EngineColor.White;
            m_Batcher.Add(cube.ChunkIds[0][0], cube.SubMeshes[0][0], m_ParticleMaterial, model, 1f, 0f, 0f, "Particle", frame);
            m_ParticleMaterial.Color = EngineColor.White with { A = 0.5f };
            m_Batcher.Add(cube.ChunkIds[0][0], cube.SubMeshes[0][0], m_ParticleMaterial, model, 1f, 0f, 0f, "Particle", frame);
        }
    }

    private void DrawTransparent()
    {
        var batches = m_Batcher.Transparent;
        if (batches.Count == 0)
        {
            return;
        }

        // See-through surfaces are still tested against depth but do not write it, so one cannot
        // block another that is drawn after it.
        Rlgl.DisableDepthMask();
        for (var i = 0; i < batches.Count; i++)
        {
            DrawBatch(batches[i], "see-through");
        }

        // Has to be restored: with the mask off, later draws would write no depth, and GL's depth
        // clear would have no effect either.
        Rlgl.EnableDepthMask();
    }

    private void SetSurface(LitShader shader, in SurfaceKey key)
    {
        // Get uploads the texture on first use and stamps it with this frame, which keeps it from
        // the next sweep.
        var texture = key.Texture is null
            ? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : m_Textures.Get(key.Texture);

        // The colour comes with each instance.
        shader.SetSurface(new RlColor(255, 255, 255, 255), texture, key.UvTransform, key.Unlit);
    }

    private void DrawLabels(RenderRegistry registry, Camera camera)
    {
        var labels = registry.Labels;
        if (labels.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        // The negative y scale below reverses the winding of the glyph quads, so culling would
        // remove text that faces the camera.
        Rlgl.DisableBackfaceCulling();
        var cameraRotation = camera.Node.Rotation;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            var color = label.DrawColor;
            if (color.A <= 0.004f)
            {
                continue;
            }

            var text = TextOf(label);
            // Turns font pixels into world units: a line BaseSize pixels high comes out label.Size
            // high.
            var scale = label.Size / FontCache.BaseSize;

            // A sphere round the text's box, so a label out of view or past the fog costs nothing.
            var lossy = label.Node.LossyScale;
            // Uses the full width, not half, because left- or right-aligned text lies wholly to
            // one side of its node. BaseSize is the lower limit, for text narrower than it is
            // high.
            var reach = MathF.Max(text.Width, FontCache.BaseSize) * scale * MathF.Max(lossy.X, MathF.Max(lossy.Y, lossy.Z));
            if (!IsVisible(new Bounds(Vector3.Zero, new Vector3(2f * reach)), Matrix4x4.CreateTranslation(label.Node.Position)))
            {
                Culled++;
                continue;
            }

            color = Fogged(color, Vector3.Distance(label.Node.Position, camera.Node.Position), camera);
            // The shift in font pixels that puts the anchor at x = 0: a text 120 wide starts at 0,
            // -120 or -60.
            var x0 = label.Alignment switch
            {
                LabelAlignment.Left => 0f,
                LabelAlignment.Right => -text.Width,
                _ => -text.Width * 0.5f,
            };
            // A label facing the camera takes the camera's rotation in place of its node's,
            // keeping only the node's scale and position.
            var place = label.Facing == LabelFacing.Camera
                ? Matrix4x4.CreateScale(label.Node.LossyScale) * Matrix4x4.CreateFromQuaternion(cameraRotation)
                  * Matrix4x4.CreateTranslation(label.Node.Position)
                : label.Node.LocalToWorld;
            // Applied left to right: align, scale, place. Text runs down and the world runs up,
            // hence -scale. With Size 0.5 the text's top moves to -BaseSize / 2 and ends 0.25
            // above the node, before the node's own scale.
            var textToWorld = Matrix4x4.CreateTranslation(x0, -FontCache.BaseSize * 0.5f, 0)
                * Matrix4x4.CreateScale(scale, -scale, scale) * place;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(textToWorld));
            fixed (byte* utf8 = text.Utf8)
            {
                DrawTextEx(text.Font, (sbyte*)utf8, Vector2.Zero, FontCache.BaseSize, FontCache.SpacingFor(FontCache.BaseSize), ToRl(color));
            }

            Rlgl.PopMatrix();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The same distance fog the lit shader applies, for text drawn without it.</summary>
    private static EngineColor Fogged(EngineColor color, float distance, Camera camera)
    {
        // The lower limit keeps the division below finite when start and end coincide.
        var range = MathF.Max(camera.FogEnd - camera.FogStart, 0.001f);
        var f = Math.Clamp((distance - camera.FogStart) / range, 0f, 1f);
        // Smooth step, as in the shader. With fog from 20 to 100 and a distance of 40, f is 0.25
        // and becomes 0.0625 × 2.5, about 0.156 of the way to the fog colour.
        f = f * f * (3f - 2f * f);
        var fog = camera.Background == CameraBackground.SkyGradient ? camera.SkyBottomColor : camera.ClearColor;
        return new EngineColor(color.R + (fog.R - color.R) * f, color.G + (fog.G - color.G) * f, color.B + (fog.B - color.B) * f, color.A);
    }

    private LabelText TextOf(TextLabel3D label)
    {
        if (!m_LabelTexts.TryGetValue(label, out var text))
        {
            // A label first shown in play (the sign over the platform landed on) takes room made with the load.
            if (!m_SpareLabelTexts.TryPop(out text))
            {
                text = new LabelText { Utf8 = new byte[16] };
            }

            text.Text = null!;
            m_LabelTexts.Add(label, text);
        }

        if (!ReferenceEquals(text.Text, label.Text))
        {
            text.Text = label.Text;
            var count = Encoding.UTF8.GetByteCount(label.Text);
            if (text.Utf8.Length < count + 1)
            {
                // A text that changes in play (the sign of the platform landed on) reuses its room when it fits.
                text.Utf8 = new byte[Math.Max(count + 1, 16)];
            }

            Encoding.UTF8.GetBytes(label.Text, text.Utf8);
            text.Utf8[count] = 0;
            text.Font = m_Fonts.Bold;
            fixed (byte* utf8 = text.Utf8)
            {
                text.Width = MeasureTextEx(text.Font, (sbyte*)utf8, FontCache.BaseSize, FontCache.SpacingFor(FontCache.BaseSize)).X;
            }
        }

        return text;
    }

    private int m_ScenesSwept;

    /// <summary>After a scene change, frees the GPU data the new scene no longer draws.</summary>
    private void SweepAfterSceneChange(RenderRegistry registry, int frame)
    {
        if (registry.SceneGeneration != m_LastGeneration)
        {
            m_LastGeneration = registry.SceneGeneration;
            m_SweepAfterFrame = frame;
            return;
        }

        if (m_SweepAfterFrame >= 0 && frame > m_SweepAfterFrame)
        {
            m_Meshes.ReleaseUnusedSince(m_SweepAfterFrame);
            m_Textures.ReleaseUnusedSince(m_SweepAfterFrame);
            m_Batcher.Reset();
            m_LabelTexts.Clear();
            m_SweepAfterFrame = -1;

            ReserveForScene(registry, frame);

            // Every label the scene holds gets its text laid out now, in a frame of the load, rather than in the
            // frame of play where it first comes into view.
            var labels = registry.Labels;
            m_LabelTexts.EnsureCapacity(labels.Count + SpareLabelTexts);
            while (m_SpareLabelTexts.Count < SpareLabelTexts)
            {
                m_SpareLabelTexts.Push(new LabelText { Utf8 = new byte[16] });
            }

            for (var i = 0; i < labels.Count; i++)
            {
                if (labels[i].Text is not null)
                {
                    // Empty ones too: a sign whose text is set in play finds its room made.
                    TextOf(labels[i]);
                }
            }

            // The scene before is garbage now, its GPU data freed, and this is a frame of the load: a collection here
            // is hidden by the load, keeps the heap from growing level after level until a collection falls in the
            // middle of a run, and spares the run that pause. Not at the first scene, which the start-up shows.
            // Aggressive, so the memory the collection frees goes back to the system rather than staying committed
            // for the next level's garbage.
            if (m_ScenesSwept++ > 0)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
    }

    /// <summary>
    /// In a frame of the load: every mesh the scene's renderers hold goes to the GPU in both levels of detail, and
    /// each surface's batch gets room for all the scene's pieces of it, opaque and faded. A frame of play then
    /// neither uploads a mesh first seen (a tree near enough for its full mesh) nor grows a batch when more coins
    /// than ever come into view at once.
    /// </summary>
    private void ReserveForScene(RenderRegistry registry, int frame)
    {
        var renderers = registry.Renderers;
        m_Batcher.ReservingForScene = true;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.Holder?.Mesh is not { } mesh)
            {
                continue;
            }

            Reserve(renderer, mesh, frame);
            if (mesh.LowDetail is { } low)
            {
                Reserve(renderer, low, frame);
            }
        }

        ReserveParticles(frame);
        m_Batcher.ReservingForScene = false;
        m_Batcher.MakeRoom(DrawBatcher.FirstSpares);
        m_Batcher.Clear();
    }

    private void Reserve(MeshRenderer renderer, Plankway.Engine.Rendering.Mesh mesh, int frame)
    {
        var gpu = m_Meshes.Get(mesh, frame);
        if (gpu is null)
        {
            return;
        }

        var model = Matrix4x4.Identity;
        for (var s = 0; s < gpu.SubMeshes.Length; s++)
        {
            var material = renderer.GetDrawMaterial(s) ?? m_DefaultMaterial;
            var chunks = gpu.SubMeshes[s];
            for (var c = 0; c < chunks.Length; c++)
            {
                m_Batcher.Add(gpu.ChunkIds[s][c], chunks[c], material, model, 1f, 0f, 0f, mesh.Name, frame);
                m_Batcher.Add(gpu.ChunkIds[s][c], chunks[c], material, model, 0.5f, 0f, 0f, mesh.Name, frame);
            }
        }
    }

    /// <summary>
    /// Clamps before the cast so that out-of-range colours saturate: 1.2 gives 306 and becomes 255,
    /// and -0.1 becomes 0.
    /// </summary>
    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        ReleaseBatchRing();
        m_Meshes.Dispose();
        m_Plain.Dispose();
        m_Textured.Dispose();
    }
}
