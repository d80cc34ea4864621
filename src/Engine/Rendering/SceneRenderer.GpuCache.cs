/*
 * Copies meshes and textures to the GPU when a draw first asks for them, and frees the copies
 * again. Each Gpu overload hands back the copy kept on its owner while the version numbers agree;
 * otherwise it frees the old copy, uploads a new one and lists it. The lists let CollectUnused,
 * run by Draw when its frame count reaches a multiple of 600, free copies whose owner was
 * collected, and let Dispose free the rest. A copy is recorded both on its owner and in a list, so
 * the two must change together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using MergeRoll.Engine.Platform;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // GPU copies of the game's meshes and textures, each held by a weak reference to its owner so that one the game drops is freed.
    private readonly List<(WeakReference<Mesh> Owner, RL.Mesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture> Owner, RL.Texture2D Gpu)> _textures = new();

    private RL.Mesh Gpu(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && mesh.GpuVersion == mesh.Version) return g.Mesh;
        // The list entry goes with the copy; left behind, it would make CollectUnused or Dispose
        // unload the same GL ids twice, by then perhaps in use by another mesh.
        if (mesh.GpuHandle is GpuMesh old) { RL.Raylib.UnloadMesh(old.Mesh); Forget(_meshes, old.Mesh.VaoId); }
        var rm = Upload(mesh);
        mesh.GpuHandle = new GpuMesh(rm);
        mesh.GpuVersion = mesh.Version;
        _meshes.Add((new WeakReference<Mesh>(mesh), rm));
        return rm;
    }

    /// <summary>
    /// Vertex indices must fit 0 to 65535, as the index buffer is 16-bit, and the copies throw if
    /// an array holds more than VertexCount entries.
    /// </summary>
    private static RL.Mesh Upload(Mesh m)
    {
        var rm = new RL.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        // These blocks come from the library's allocator because UnloadMesh frees them with the
        // matching call; managed memory must not be put here.
        rm.Vertices = (float*)RL.Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        rm.Normals = (float*)RL.Raylib.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        rm.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
        MemoryMarshal.Cast<Vector3, float>(m.Vertices).CopyTo(new Span<float>(rm.Vertices, m.VertexCount * 3));
        MemoryMarshal.Cast<Vector3, float>(m.Normals).CopyTo(new Span<float>(rm.Normals, m.VertexCount * 3));
        MemoryMarshal.Cast<Vector2, float>(m.UV).CopyTo(new Span<float>(rm.TexCoords, m.VertexCount * 2));
        // Mirroring X turns outward-facing triangles inside out, so swap two corners of each.
        var tris = m.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            rm.Indices[i] = (ushort)tris[i];
            rm.Indices[i + 1] = (ushort)tris[i + 2];
            rm.Indices[i + 2] = (ushort)tris[i + 1];
        }
        // Fills in the VaoId by which Forget later finds the copy, so rm is returned only after
        // this.
        RL.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    internal RL.Texture2D Gpu(Texture tex)
    {
        if (tex.GpuHandle is GpuTexture g && tex.GpuVersion == tex.Version) return g.Texture;
        if (tex.GpuHandle is GpuTexture old) { RL.Raylib.UnloadTexture(old.Texture); Forget(_textures, old.Texture.Id); }
        RL.Texture2D gpu;
        // GL reads the first row as v = 0, the bottom; our rows run from the top, so flip them.
        // Mipmaps go up with the pixels (made here rather than by the driver, see Mipmaps).
        int levels = tex.Mipmaps ? Mipmaps.Levels(tex.Width, tex.Height) : 1;
        var flipped = new byte[tex.Mipmaps ? Mipmaps.ChainBytes(tex.Width, tex.Height, 4) : tex.Rgba.Length];
        int row = tex.Width * 4;
        // With a height of 4, row 0 lands in row 3. Fill runs afterwards, so the smaller levels
        // are made from rows already flipped.
        for (int y = 0; y < tex.Height; y++) Array.Copy(tex.Rgba, y * row, flipped, (tex.Height - 1 - y) * row, row);
        if (tex.Mipmaps) Mipmaps.Fill(flipped, tex.Width, tex.Height, 4);
        fixed (byte* p = flipped)
        {
            var img = new RL.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(img);
        }
        // Falls back to the driver when only one level was loaded, since trilinear sampling needs
        // the smaller ones.
        if (tex.Mipmaps && gpu.Mipmaps <= 1) RL.Raylib.GenTextureMipmaps(ref gpu);
        RL.Raylib.SetTextureFilter(gpu, tex.Filter == TextureFilter.Point ? RL.TextureFilter.Point : tex.Mipmaps ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(gpu, tex.Wrap == TextureWrap.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        tex.GpuHandle = new GpuTexture(gpu);
        tex.GpuVersion = tex.Version;
        _textures.Add((new WeakReference<Texture>(tex), gpu));
        return gpu;
    }

    private static void Forget<T, TGpu>(List<(WeakReference<T> Owner, TGpu Gpu)> list, uint id) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (GpuId(list[i].Gpu) == id) { list.RemoveAt(i); return; }
    }

    private static uint GpuId<TGpu>(TGpu gpu) => gpu switch { RL.Mesh m => m.VaoId, RL.Texture2D t => t.Id, _ => 0 };

    internal void Census(List<CacheCensus.Entry> into)
    {
        long meshBytes = 0, textureBytes = 0;
        // A vertex takes 12 + 12 + 8 bytes for position, normal and UV, a triangle three 2-byte
        // indices.
        foreach (var (_, m) in _meshes) meshBytes += (long)m.VertexCount * 32 + (long)m.TriangleCount * 6;
        // A mipmap chain adds about a third: 64 × 64 pixels are 16384 bytes, counted as 21845.
        foreach (var (_, t) in _textures) textureBytes += (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;
        into.Add(new CacheCensus.Entry("scene meshes", _meshes.Count, meshBytes));
        into.Add(new CacheCensus.Entry("scene textures", _textures.Count, textureBytes));
        into.Add(new CacheCensus.Entry("shader variants", _programs.Count(p => p != null), 0));
        into.Add(new CacheCensus.Entry("label layouts", _labels.LayoutCount, 0));
    }

    /// <summary>Frees GPU copies of meshes and textures the game no longer holds.</summary>
    private void CollectUnused()
    {
        // Backwards, so that RemoveAt shifts only entries already checked.
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (!_meshes[i].Owner.TryGetTarget(out _)) { RL.Raylib.UnloadMesh(_meshes[i].Gpu); _meshes.RemoveAt(i); }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].Owner.TryGetTarget(out _)) { RL.Raylib.UnloadTexture(_textures[i].Gpu); _textures.RemoveAt(i); }
    }

    private sealed record GpuMesh(RL.Mesh Mesh);
    private sealed record GpuTexture(RL.Texture2D Texture);
}
