/*
 * Passes a texture's pixels straight to Raylib's exporter, without a copy, and turns a failed
 * write into an exception.
 */
using Raylib_cs;
using EngineTexture = SupplyRun.Engine.Rendering.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>Writes textures to image files.</summary>
public static unsafe class ImageFiles
{
    /// <summary>Saves <paramref name="texture"/> as a PNG file at <paramref name="path"/> (which must end in ".png").</summary>
    public static void SavePng(EngineTexture texture, string path)
    {
        // Raylib picks the file format from the extension, so this check keeps the output PNG;
        // "shot.PNG" passes too.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("A screenshot is saved as PNG: the path must end in \".png\".", nameof(path));
        }

        bool saved;
        // Pinned because the garbage collector must not move the pixels while native code reads
        // them.
        fixed (byte* pixels = texture.Pixels)
        {
            // Raylib reads width × height × 4 bytes from the pointer: 2,073,600 for 540 × 960.
            var image = new Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            saved = Rl.ExportImage(image, path);
        }

        if (!saved)
        {
            throw new IOException($"The image could not be written to {path}.");
        }
    }
}
