using System.Numerics;
using EngineTexture = Plankway.Engine.Rendering.Texture2D;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// What one instanced draw call shares: the uploaded mesh chunk, the texture, its tiling and offset, and whether
/// light applies. The colour is not part of it: every instance carries its own, so surfaces that differ only in
/// colour (the stair colours, the runner's clothes, shadows of different strength) go in one call.
/// </summary>
internal readonly record struct SurfaceKey(int Chunk, EngineTexture? Texture, Vector4 UvTransform, bool Unlit);
