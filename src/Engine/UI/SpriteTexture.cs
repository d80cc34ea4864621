using RL = Raylib_cs;

using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>Pixels of one texture and, once drawn in a window, its GPU copy. The GPU copy belongs to the
/// window it was made in; a new window makes a new one.</summary>
internal sealed class SpriteTexture
{
    private readonly byte[]? _pixels;
    private readonly string? _file;
    private RL.Texture2D _gpu;
    private long _gpuContext = -1;
    private bool _failed;

    public SpriteTexture(string name, int width, int height, byte[]? pixels, string? file)
    {
        Name = name; Width = width; Height = height; _pixels = pixels; _file = file;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    internal byte[]? Pixels => _pixels;

    private int _opaque; // 0 unknown, 1 yes, 2 no

    /// <summary>Whether every pixel is fully opaque (known only for textures made from pixels).</summary>
    internal bool IsOpaque
    {
        get
        {
            if (_opaque == 0)
            {
                bool all = _pixels != null;
                if (_pixels != null)
                    for (int i = 3; i < _pixels.Length; i += 4) if (_pixels[i] != 255) { all = false; break; }
                _opaque = all ? 1 : 2;
            }
            return _opaque == 1;
        }
    }

    /// <summary>The texture for drawing now; null when it cannot be made (missing or bad file).</summary>
    public unsafe RL.Texture2D? Gpu()
    {
        if (_gpuContext == UiGpu.Context) return _gpu;
        if (_failed && _gpuContext == -2) return null;
        RL.Texture2D tex;
        if (_pixels != null)
        {
            // The mipmaps go up with the pixels (made here rather than by the driver, see Mipmaps).
            var chain = Mipmaps.Chain(_pixels, Width, Height, 4, out int levels);
            fixed (byte* p = chain)
            {
                var img = new RL.Image { Data = p, Width = Width, Height = Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            tex = RL.Raylib.LoadTexture(_file!);
        }
        if (tex.Id == 0)
        {
            _failed = true; _gpuContext = -2;
            UiGpu.Warn($"Texture '{_file ?? Name}' could not be loaded.");
            return null;
        }
        if (tex.Mipmaps <= 1) RL.Raylib.GenTextureMipmaps(ref tex);
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
        RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Clamp);
        _gpu = tex;
        _gpuContext = UiGpu.Context;
        UiGpu.Track(this, _gpu);
        return _gpu;
    }

    /// <summary>Frees the GPU copy while its window is still open.</summary>
    public void Release()
    {
        if (_gpuContext >= 0 && _gpuContext == UiGpu.Context && _gpu.Id != 0) RL.Raylib.UnloadTexture(_gpu);
        _gpuContext = -1;
        _gpu = default;
    }
}
