using RL = Raylib_cs;
using Texture2D = Mergefront.Engine.Rendering.Texture2D;

namespace Mergefront.Engine.Raylib.UI;

/// <summary>
/// GPU copies of the engine's CPU textures: uploaded on first use, uploaded again when the
/// texture's version changes, released when unused for a while or when the renderer goes.
/// </summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    private const int KeepUnusedFrames = 600;

    private sealed class Entry
    {
        public RL.Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> stale = new();
    private int frame;

    public int Count => entries.Count;

    public RL.Texture2D Get(Texture2D texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version };
            entries.Add(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels) RL.Raylib.UpdateTexture(e.Gpu, p);
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    private static RL.Texture2D Upload(Texture2D t)
    {
        RL.Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>Counts a frame and lets go of textures nothing drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (t, e) in entries)
            if (frame - e.LastUsed > KeepUnusedFrames) stale.Add(t);
        foreach (var t in stale)
        {
            RL.Raylib.UnloadTexture(entries[t].Gpu);
            entries.Remove(t);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) RL.Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
