using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// The shader labels are drawn with (sprites keep Raylib's own, which a software rasteriser runs fastest):
/// glyphs of the <see cref="GlyphAtlas"/> are painted with their outline in the same pass, the fill (the vertex
/// colour, by the glyph's coverage) over the outline (by the outline field). A label's outline is one entry of
/// a small table of styles set as uniforms, kept for the whole frame, so consecutive labels of any styles share
/// one draw call; its glyphs name the entry by whole units added to their horizontal texture coordinate (twice
/// the entry's number: atlas coordinates lie within 0..1).
/// </summary>
internal sealed class TextShader : IDisposable
{
    /// <summary>Styles a batch can hold; when a frame needs more, what is queued is drawn and the table starts over.</summary>
    public const int StyleCount = 32;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragStyle;

        void main()
        {
            fragStyle = int(floor(vertexTexCoord.x * 0.5));
            fragTexCoord = vec2(vertexTexCoord.x - (2.0 * float(fragStyle)), vertexTexCoord.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragStyle;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 styleColor[32];
        // x: outline width and y: atlas texels per screen pixel, both in atlas texels; z: the stroke's inner alpha.
        uniform vec4 styleShape[32];
        uniform float fieldReach;
        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 fill = fragColor * colDiffuse;
            vec4 outline = styleColor[fragStyle];
            vec4 shape = styleShape[fragStyle];
            float fillAlpha = fill.a * texel.r;
            float distance = (1.0 - texel.a) * fieldReach;
            // The rim fades over a screen pixel a little beyond the width, as a stamped glyph's anti-aliased edge
            // does; nothing is drawn where the field runs out.
            float edge = clamp((shape.x - distance) / shape.y + 0.75, 0.0, 1.0) * step(0.002, texel.a);
            // The stroke is denser over its inner two thirds, as a glyph stamped around itself at eight angles is
            // (three stamps overlap there, one at the rim).
            float inner = clamp((0.7 * shape.x - distance) / shape.y + 0.5, 0.0, 1.0);
            float density = mix(outline.a, shape.z, inner);
            float outlineAlpha = density * edge * (1.0 - fillAlpha);
            float alpha = fillAlpha + outlineAlpha;
            vec3 colour = alpha > 0.0 ? (fill.rgb * fillAlpha + outline.rgb * outlineAlpha) / alpha : fill.rgb;
            finalColor = vec4(colour, alpha);
        }
        """;

    private readonly Shader shader;
    private readonly int colorLocation;
    private readonly int shapeLocation;
    private readonly Vector4[] colors = new Vector4[StyleCount];
    private readonly Vector4[] shapes = new Vector4[StyleCount];
    private int count = 1;

    public TextShader()
    {
        shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        colorLocation = Rl.GetShaderLocation(shader, "styleColor");
        shapeLocation = Rl.GetShaderLocation(shader, "styleShape");
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "fieldReach"), OutlineField.Reach, ShaderUniformDataType.Float);
    }

    /// <summary>Empties the table of styles for a new frame.</summary>
    public void BeginFrame() => count = 1;

    /// <summary>Binds the shader (for a run of labels).</summary>
    public void Begin() => Rl.BeginShaderMode(shader);

    public static void End() => Rl.EndShaderMode();

    /// <summary>
    /// The table entry for glyphs with an outline of <paramref name="outlineColor"/> (straight alpha),
    /// <paramref name="width"/> and <paramref name="texelsPerPixel"/> in atlas texels; added when new.
    /// </summary>
    public int Style(Vector4 outlineColor, float width, float texelsPerPixel)
    {
        // Where three stamps of the old stroke overlapped: 1 − (1 − a)³.
        var clear = 1f - outlineColor.W;
        var shape = new Vector4(width, MathF.Max(texelsPerPixel, 1e-3f), 1f - (clear * clear * clear), 0f);
        for (var i = 1; i < count; i++)
        {
            if (colors[i] == outlineColor && shapes[i] == shape)
            {
                return i;
            }
        }

        if (count == StyleCount)
        {
            // Queued glyphs still name the old entries: draw them before the table is reused.
            Rlgl.DrawRenderBatchActive();
            count = 1;
        }

        colors[count] = outlineColor;
        shapes[count] = shape;
        count++;

        // Entries already named by queued glyphs keep their values, so the table can grow without drawing first.
        Rl.SetShaderValueV(shader, colorLocation, colors.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
        Rl.SetShaderValueV(shader, shapeLocation, shapes.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
        return count - 1;
    }

    public void Dispose() => Rl.UnloadShader(shader);
}
