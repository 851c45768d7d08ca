using Raylib_cs;
using EngineTexture = SupplyRun.Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of the game's textures: uploaded the first time one is drawn, and again whenever its
/// <see cref="EngineTexture.Version"/> has moved on (the game applied new pixels).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry(Texture2D texture, int version)
    {
        public Texture2D texture = texture;
        public int version = version;
    }

    public Texture2D Get(EngineTexture source)
    {
        if (!entries.TryGetValue(source, out var entry))
        {
            entry = new Entry(Upload(source), source.Version);
            entries.Add(source, entry);
        }
        else if (entry.version != source.Version)
        {
            fixed (byte* pixels = source.Pixels)
            {
                Rl.UpdateTexture(entry.texture, pixels);
            }

            if (entry.texture.Mipmaps > 1)
            {
                Rl.GenTextureMipmaps(ref entry.texture);
            }

            entry.version = source.Version;
        }

        return entry.texture;
    }

    private static Texture2D Upload(EngineTexture source)
    {
        // Sprites are often drawn well below their painted size; mipmaps keep them smooth there.
        var mipmapped = source.width >= 32 && source.height >= 32;
        var levels = mipmapped ? MipChain.Build(source.Pixels, source.width, source.height, 4) : source.Pixels;
        Texture2D texture;
        fixed (byte* pixels = levels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = source.width,
                Height = source.height,
                Mipmaps = mipmapped ? MipChain.LevelCount(source.width, source.height) : 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Rl.LoadTextureFromImage(image);
        }

        if (mipmapped)
        {
            Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Rl.UnloadTexture(entry.texture);
        }

        entries.Clear();
    }
}
