using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Graphics.Texture;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when the pixels change.
/// Copies whose CPU texture has been collected are released now and then, so pictures that
/// come and go (remote avatars, glyph pages) do not pile up in video memory.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<EngineTexture> Source;
        public Texture2D Gpu;
        public int Version;
    }

    private const int SweepEveryFrames = 600;
    private readonly Dictionary<int, Entry> _entries = new();
    private int _framesSinceSweep;

    public int Count => _entries.Count;

    public unsafe uint Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(entry.Gpu, p);
                RL.GenTextureMipmaps(ref entry.Gpu);
                entry.Version = texture.Version;
            }
            return entry.Gpu.Id;
        }

        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        // Mipmaps keep pictures drawn well below their size (cards in a hand, avatars) from shimmering.
        RL.GenTextureMipmaps(ref gpu);
        // Bilinear within the nearest mipmap level: smooth without the extra blur of trilinear.
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Clamping keeps bilinear sampling from bleeding the opposite edge into sprite borders.
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        _entries[texture.Id] = new Entry { Source = new WeakReference<EngineTexture>(texture), Gpu = gpu, Version = texture.Version };
        return gpu.Id;
    }

    /// <summary>Called once a frame; frees copies of textures nobody holds any more.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < SweepEveryFrames) return;
        _framesSinceSweep = 0;
        List<int>? dead = null;
        foreach (var (id, entry) in _entries)
            if (!entry.Source.TryGetTarget(out _)) (dead ??= new()).Add(id);
        if (dead == null) return;
        foreach (var id in dead)
        {
            RL.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) RL.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }
}
