/*
 * Builds a mip chain with MipChain.Build, uploads the same picture to an OpenGL texture, lets the
 * driver generate its mipmaps and compares the two level by level. The GL functions are called
 * directly through libGL, so a window must be open first to provide the context they work on. The
 * comparison is exact, and therefore runs only where the driver is llvmpipe.
 */
using System.Runtime.InteropServices;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Raylib.Rendering;

namespace SupplyRun.Engine.Tests.Window;

/// <summary>
/// The mipmaps the renderer makes on the CPU are texel for texel those the GL driver generates on the software
/// rasteriser the game is tested and measured on, so pictures drawn below their size look as they did.
/// </summary>
[Collection(WindowAvailability.Collection)]
public sealed class MipChainTests
{
    /// <summary>
    /// OpenGL enum values, declared here because the imports below take plain integers.
    /// </summary>
    private const int Texture2D = 0x0DE1;
    private const int UnsignedByte = 0x1401;
    private const int Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const int Rg = 0x8227;
    private const int Rg8 = 0x822B;
    private const int TextureWidth = 0x1000;
    private const int TextureHeight = 0x1001;
    private const int PackAlignment = 0x0D05;
    private const int UnpackAlignment = 0x0CF5;
    private const int Renderer = 0x1F01;

    [SkippableTheory]
    [InlineData(120, 220, 4)] // the truck: odd sizes from the fourth level on
    [InlineData(360, 300, 4)] // the end screen's pictures: odd from the third level on
    [InlineData(128, 128, 4)]
    [InlineData(1024, 1356, 2)] // the glyph atlas, grey and alpha
    [InlineData(45, 37, 2)]
    public void The_mipmaps_made_on_the_cpu_are_the_drivers_own(int width, int height, int channels)
    {
        // The window is opened for its GL context; it must outlive the GL calls below, including
        // the delete in the finally block.
        using var host = WindowAvailability.Open([], new WindowHostOptions { Width = 90, Height = 160, Audio = false, Title = "Supply Run mipmaps" });
        var renderer = Marshal.PtrToStringAnsi(glGetString(Renderer)) ?? "";
        Skip.IfNot(renderer.Contains("llvmpipe", StringComparison.Ordinal), $"The driver is {renderer}: other drivers filter their mipmaps their own way.");

        // Noise over soft shapes: every rounding of every blend shows.
        var random = new Random(width * height);
        // Tightly packed, row after row, with no padding at the row ends.
        var picture = new byte[width * height * channels];
        for (var i = 0; i < picture.Length; i++)
        {
            var texel = i / channels;
            // The seed depends only on the size, so a failure repeats exactly. Column and row give
            // the slope, the random part differs per channel, and the mask wraps sums above 255.
            picture[i] = (byte)((((texel % width) * 7) + ((texel / width) * 3) + random.Next(0, 48)) & 255);
        }

        var chain = MipChain.Build(picture, width, height, channels);
        var texture = 0u;
        glGenTextures(1, ref texture);
        glBindTexture(Texture2D, texture);
        // GL aligns rows to 4 bytes by default. A row of 45 texels with 2 channels is 90 bytes and
        // would be taken as 92, shifting each following row, so both upload and read-back are set
        // to 1.
        glPixelStorei(UnpackAlignment, 1);
        glPixelStorei(PackAlignment, 1);
        glTexImage2D(Texture2D, 0, channels == 4 ? Rgba8 : Rg8, width, height, 0, channels == 4 ? Rgba : Rg, UnsignedByte, picture);
        // Looked up at run time instead of imported. It derives the smaller levels from level 0,
        // so it has to follow the upload.
        Marshal.GetDelegateForFunctionPointer<GenerateMipmap>(glXGetProcAddressARB("glGenerateMipmap"))(Texture2D);
        try
        {
            // Byte offset of the current level in the chain, where levels lie back to back,
            // largest first. For 45 × 37 with 2 channels, level 0 takes 3330 bytes and level 1, 22
            // × 18, starts there.
            var at = 0;
            for (var level = 0; level < MipChain.LevelCount(width, height); level++)
            {
                // The driver's own level sizes are used, so a chain that halves odd sizes
                // differently goes out of step and fails.
                glGetTexLevelParameteriv(Texture2D, level, TextureWidth, out var w);
                glGetTexLevelParameteriv(Texture2D, level, TextureHeight, out var h);
                var drivers = new byte[w * h * channels];
                glGetTexImage(Texture2D, level, channels == 4 ? Rgba : Rg, UnsignedByte, drivers);
                var ours = chain.AsSpan(at, drivers.Length).ToArray();
                var differing = drivers.Zip(ours).Count(pair => pair.First != pair.Second);
                Assert.True(differing == 0, $"Level {level} ({w} x {h}): {differing} of {drivers.Length} bytes differ from the driver's.");
                at += drivers.Length;
            }

            // Nothing may be left over after the last level.
            Assert.Equal(chain.Length, at);
        }
        finally
        {
            glDeleteTextures(1, ref texture);
        }
    }

    /// <summary>
    /// The calling convention has to match the native function the pointer leads to.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GenerateMipmap(int target);

    /// <summary>
    /// Returns a pointer to a string owned by the driver, so the caller copies it and must not free
    /// it.
    /// </summary>
    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(int name);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetProcAddressARB(string name);

    /// <summary>
    /// The single uint passed by reference has room for one name, so the count must be 1.
    /// </summary>
    [DllImport("libGL.so.1")]
    private static extern void glGenTextures(int count, ref uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glDeleteTextures(int count, ref uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(int target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glPixelStorei(int name, int value);

    [DllImport("libGL.so.1")]
    private static extern void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, byte[] pixels);

    [DllImport("libGL.so.1")]
    private static extern void glGetTexLevelParameteriv(int target, int level, int name, out int value);

    [DllImport("libGL.so.1")]
    private static extern void glGetTexImage(int target, int level, int format, int type, byte[] pixels);
}
