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
    private byte[] chain = [];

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

    private Texture2D Upload(EngineTexture source)
    {
        // Sprites are often drawn well below their painted size; mipmaps keep them smooth there.
        var mipmapped = source.width >= 32 && source.height >= 32;
        var levels = source.Pixels;
        if (mipmapped)
        {
            // One buffer for every picture's levels: the upload copies them, so the next picture can reuse it.
            var size = MipChain.Size(source.width, source.height, 4);
            if (chain.Length < size)
            {
                chain = new byte[size];
            }

            source.Pixels.CopyTo(chain, 0);
            MipChain.Fill(chain, source.width, source.height, 4);
            levels = chain;
        }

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
