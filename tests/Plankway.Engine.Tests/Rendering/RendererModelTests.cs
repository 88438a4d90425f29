/*
 * Checks the drawing model without a window: who owns a material, what the render registry lists,
 * and how labels, textures and sprites answer. A headless host is made for each test, and objects
 * created under it show up in the current registry, which the tests read back. Material tests
 * mostly change one material's colour and look at another to see whether the two are the same
 * object. Registry tests switch objects on and off, destroy them or reload a scene, then compare
 * the lists with what should still be drawn.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Tests.Rendering;

public sealed class RendererModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Looked up on every use, so no test holds on to the registry of an earlier host.
    /// </summary>
    private static RenderRegistry Registry => RenderRegistry.Current!;

    [Fact]
    public void OwnMaterialIsCopiedOnFirstAccessAndLeavesTheSharedOneAlone()
    {
        var shared = new Material(Color.Red, "Shared");
        var a = Primitives.CreateObject(PrimitiveShape.Cube, "A", shared);
        var b = Primitives.CreateObject(PrimitiveShape.Cube, "B", shared);
        MeshRenderer ra = a.GetComponent<MeshRenderer>()!, rb = b.GetComponent<MeshRenderer>()!;

        // The first read makes the copy; the second, two lines down, must return that same copy
        // and not a new one.
        var own = ra.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, ra.Material);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, rb.SharedMaterial);
        // Once a renderer owns a copy, SharedMaterial returns the copy too, no longer the material
        // it was given.
        Assert.Same(own, ra.SharedMaterial);

        // A later change to the shared material reaches only the renderer that still uses it: B
        // turns green while A stays blue.
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, rb.GetDrawMaterial(0)!.Color);
        Assert.Equal(Color.Blue, ra.GetDrawMaterial(0)!.Color);
    }

    [Fact]
    public void ACloneMakesItsOwnCopyInsteadOfSharingTheTemplates()
    {
        var shared = new Material(Color.Red, "Shared");
        var template = SceneObject.CreateTemplate("Plank");
        template.AddComponent<MeshHolder>().Mesh = Primitives.Cube;
        template.AddComponent<MeshRenderer>().SharedMaterial = shared;
        // Reading Material here gives the template an own copy before it is cloned. The clone
        // therefore starts from a renderer that already owns one, which is the case where sharing
        // by mistake would show.
        var templateOwn = template.GetComponent<MeshRenderer>()!.Material;

        var clone = SceneObject.Clone(template);
        var cloneRenderer = clone.GetComponent<MeshRenderer>()!;
        var cloneOwn = cloneRenderer.Material;
        Assert.NotSame(templateOwn, cloneOwn);
        // Painting the clone's copy black would turn the template black as well if both held the
        // same object.
        cloneOwn.Color = Color.Black;
        Assert.Equal(Color.Red, templateOwn.Color);
    }

    [Fact]
    public void AClonesMaterialsCanBeSwappedSharedOrOwnedAndOnlyTheOwnedOneIsCopied()
    {
        var shared = new Material(Color.Red, "Shared");
        var trail = new Material(Color.Green, "Trail");
        var own = new Material(Color.Blue, "Own");
        var template = SceneObject.CreateTemplate("Step");
        template.AddComponent<MeshHolder>().Mesh = Primitives.Cube;
        template.AddComponent<MeshRenderer>().SharedMaterial = shared;

        // A shared swap on a clone keeps the material shared: drawing uses it, and asking for an own copy copies it.
        var a = SceneObject.Clone(template).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = trail;
        Assert.Same(trail, a.GetDrawMaterial(0));
        // Asking for an own copy after the swap must copy the trail material, so blackening the
        // copy leaves the trail green.
        var copy = a.Material;
        Assert.NotSame(trail, copy);
        copy.Color = Color.Black;
        Assert.Equal(Color.Green, trail.Color);

        // A material handed over as the clone's own is used as it is, and a later shared swap is shared again.
        var b = SceneObject.Clone(template).GetComponent<MeshRenderer>()!;
        b.Material = own;
        Assert.Same(own, b.Material);
        b.SharedMaterial = trail;
        // The shared swap ends the ownership set above, so this read makes a fresh copy. Returning
        // the trail itself would let this one renderer recolour everything that uses it.
        Assert.NotSame(trail, b.Material);
        Assert.Equal(Color.Green, trail.Color);
    }

    [Fact]
    public void SharedMaterialsAreOnePerSubMeshAndTheLastRepeats()
    {
        var top = new Material(Color.White, "Top");
        var under = new Material(Color.Gray, "Under");
        var obj = new SceneObject("Road");
        var r = obj.AddComponent<MeshRenderer>();
        Material[] given = [top, under];
        r.SharedMaterials = given;
        // Changing the caller's array after the assignment must not reach the renderer: slot 0
        // still draws with the top material.
        given[0] = under;
        Assert.Same(top, r.GetDrawMaterial(0));
        // Index 2 lies past the two materials given, so the last one, at index 1, is used again.
        Assert.Same(under, r.GetDrawMaterial(2));
        var own = r.Materials;
        // Own copies are made per material given, so there are two, however high an index was
        // drawn before.
        Assert.Equal(2, own.Length);
        Assert.NotSame(top, own[0]);
        Assert.Equal("Top", top.Name);
        // One null entry is enough for the whole array to be refused.
        Assert.Throws<ArgumentNullException>(() => r.SharedMaterials = [top, null!]);
    }

    [Fact]
    public void TilingScalesThenOffsetsTextureCoordinates()
    {
        var road = new Material { TextureScale = new Vector2(1f, 8f), TextureOffset = new Vector2(0.5f, 0f) };
        Assert.Equal(new Vector2(0.5f, 0f), road.TransformUv(Vector2.Zero));
        // Scale (1, 8) turns (1, 0.5) into (1, 4), and the offset (0.5, 0) then gives (1.5, 4).
        Assert.Equal(new Vector2(1.5f, 4f), road.TransformUv(new Vector2(1f, 0.5f)));
        var copy = new Material(road);
        Assert.Equal(road.TextureScale, copy.TextureScale);
        Assert.False(road.IsTransparent);
        Assert.True(new Material(Color.White.WithAlpha(0.5f)).IsTransparent);
    }

    [Fact]
    public void RegistryHoldsExactlyTheEnabledRenderersAndLabels()
    {
        var renderers = new MeshRenderer[4];
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i] = Primitives.CreateObject(PrimitiveShape.Cube, "R" + i).GetComponent<MeshRenderer>()!;
        }

        Assert.Equal(4, Registry.Renderers.Count);
        // Two ways out of the registry are tried: disabling the component, and deactivating the
        // object that carries it.
        renderers[1].Enabled = false;
        renderers[0].SceneObject.SetActive(false);
        // Sorted by name because removal may reorder the list; only membership counts here.
        Assert.Equal([renderers[2], renderers[3]], Registry.Renderers.OrderBy(r => r.SceneObject.Name));

        // Swap-removal keeps every remaining entry removable.
        SceneObject.DestroyNow(renderers[3].SceneObject);
        // From R2 and R3, destroying R3 leaves R2, enabling R1 adds it, and disabling R2 leaves R1
        // alone. A stale index after any of these moves would remove the wrong entry or none.
        renderers[1].Enabled = true;
        renderers[2].Enabled = false;
        Assert.Equal([renderers[1]], Registry.Renderers);
        renderers[0].SceneObject.SetActive(true);
        renderers[1].Enabled = false;
        Assert.Equal([renderers[0]], Registry.Renderers);

        var label = new SceneObject("L").AddComponent<TextLabel3D>();
        Assert.Equal([label], Registry.Labels);
        label.SceneObject.SetActive(false);
        Assert.Empty(Registry.Labels);
    }

    [Fact]
    public void ParticleSystemsAreDrawnWhileEnabledWithTheirLiveParticles()
    {
        var obj = new SceneObject("Sparks");
        var system = obj.AddComponent<Plankway.Engine.Particles.ParticleSystem>();
        system.StartSize = 0.25f;
        system.StartColor = Color.Red;
        // The system is listed as soon as it is added, before it has a single particle.
        var source = Assert.Single(Registry.ParticleSources);
        Assert.Same(system, source);
        system.Emit(3);
        Assert.Equal(3, source.LiveParticleCount);
        // Index 2 is the last of the three live particles; the values must match those the system
        // itself holds.
        source.GetParticle(2, out var position, out var size, out var color);
        Assert.Equal(system.Particles[2].Position, position);
        Assert.Equal(system.Particles[2].Size, size);
        Assert.Equal(system.Particles[2].Color, color);

        obj.SetActive(false);
        Assert.Empty(Registry.ParticleSources);
        obj.SetActive(true);
        Assert.True(source.IsParticleSourceVisible);
        SceneObject.DestroyNow(obj);
        Assert.Empty(Registry.ParticleSources);
    }

    [Fact]
    public void ASceneReloadLeavesNoRendererBehind()
    {
        Scenes.Register("render-a", _ =>
        {
            Primitives.CreateObject(PrimitiveShape.Sphere, "Ball");
            new SceneObject("Label").AddComponent<TextLabel3D>().Text = "x1";
        });
        m_Host.LoadScene("render-a");
        // The registry is looked at only after a step, here and after the reload, so that the load
        // has been carried out.
        m_Host.Step();
        Assert.Single(Registry.Renderers);
        var generation = Registry.SceneGeneration;
        Scenes.Load("render-a");
        m_Host.Step();
        Assert.Single(Registry.Renderers);
        Assert.Single(Registry.Labels);
        // Only growth is required, not a step of exactly one, so a backend should compare
        // generations for change and not count them.
        Assert.True(Registry.SceneGeneration > generation, "the backend learns that a scene was unloaded");
    }

    [Fact]
    public void LabelColourIsTintedByItsMaterial()
    {
        var fade = new Material(Color.White.WithAlpha(0f), "Numbers");
        var label = new SceneObject("x1").AddComponent<TextLabel3D>();
        label.Color = new Color(0.5f, 1f, 1f);
        Assert.Equal(new Color(0.5f, 1f, 1f), label.DrawColor);
        label.SharedMaterial = fade;
        // The material's alpha of 0 makes the drawn label fully transparent, though the label's
        // own colour is opaque.
        Assert.Equal(0f, label.DrawColor.A);
        // Recolouring the material is enough to change the label; it need not be assigned again.
        fade.Color = Color.White;
        Assert.Equal(new Color(0.5f, 1f, 1f), label.DrawColor);
    }

    [Fact]
    public void TexturePixelsRoundTripAndOutOfRangePixelsAreRefused()
    {
        var texture = new Texture2D(2, 2, "tex");
        var version = texture.Version;
        texture.SetPixel(1, 0, new Color(1f, 0.5f, 0f, 0.25f));
        texture.Apply();
        Assert.True(texture.Version > version);
        var c = texture.GetPixel(1, 0);
        // Channels are rounded to the nearest byte: 0.5 × 255 = 127.5 becomes 128, and 0.25 × 255
        // = 63.75 becomes 64.
        Assert.Equal((255, 128, 0, 64), (c.R8, c.G8, c.B8, c.A8));
        // Pixels take four bytes each in R, G, B, A order, so the second pixel of row 0 fills
        // bytes 4 to 7.
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, texture.Pixels[4..8]);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Contains("(2, 0) is outside tex (2x2)", e.Message);
        // A 2x2 texture needs 2 × 2 × 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));

        var sprite = new Sprite(texture, new Vector2(1, 0), new Vector2(1, 2));
        Assert.Equal("tex", sprite.Name);
        // Starting at x 1 with a width of 2, the sprite would end at 3, past the texture's width
        // of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Vector2(1, 1), new Vector2(2, 1)));
    }
}
