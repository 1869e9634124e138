/*
 * Keeps one graphics-library texture per engine texture object and hands it out through Get. Get
 * compares versions to decide whether to send pixels, then checks the filter separately, so a
 * change of smooth alone costs no upload. BeginFrame advances the counter that Get stamps on
 * entries; when its sweep comes round, it drops those idle for more than 600 frames.
 */
using Raylib_cs;
using EngineTexture = Korvalo.Engine.Texture2D;

namespace Korvalo.Desktop.Rendering;

/// <summary>Uploaded copies of engine textures: made on first use, refreshed when the texture's version changes,
/// unloaded when unused for a while.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    const int SweepEveryFrames = 600;

    sealed class Entry
    {
        public Raylib_cs.Texture2D texture;
        public int version = int.MinValue;
        public int lastUsedFrame;
        public bool smooth;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> stale = new();
    int frame;

    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        foreach (var (texture, entry) in entries)
            if (frame - entry.lastUsedFrame > SweepEveryFrames) stale.Add(texture);
        foreach (var texture in stale)
        {
            Raylib.UnloadTexture(entries[texture].texture);
            entries.Remove(texture);
        }
        stale.Clear();
    }

    public Raylib_cs.Texture2D Get(EngineTexture source)
    {
        if (!entries.TryGetValue(source, out var entry))
        {
            entry = new Entry();
            entries.Add(source, entry);
        }
        if (entry.version != source.version)
        {
            fixed (byte* data = source.pixels)
            {
                // At an unchanged size the pixels are overwritten in place and the texture id
                // stays valid. A new size needs a new texture, after which an id kept from an
                // earlier Get is dead.
                if (entry.texture.Id != 0 && entry.texture.Width == source.width && entry.texture.Height == source.height)
                    Raylib.UpdateTexture(entry.texture, data);
                else
                {
                    if (entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
                    // The image only borrows the pinned pixels, four bytes each (a 2x2 texture
                    // needs 16), so it must not be unloaded as an image.
                    var image = new Image { Data = data, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    entry.texture = Raylib.LoadTextureFromImage(image);
                    // Storing the opposite value makes the check below set the filter on the new
                    // texture.
                    entry.smooth = !source.smooth;
                }
            }
            entry.version = source.version;
        }
        if (entry.smooth != source.smooth)
        {
            Raylib.SetTextureFilter(entry.texture, source.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            entry.smooth = source.smooth;
        }
        entry.lastUsedFrame = frame;
        return entry.texture;
    }

    /// <summary>
    /// Must run while the graphics context is still open, since the textures are deleted there.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in entries.Values)
            if (entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
        entries.Clear();
    }
}
