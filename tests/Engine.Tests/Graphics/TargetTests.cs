/*
 * Exercises render textures, shaders and the drawing calls on a real GL context: formats,
 * parameters, sampling, blending, and the release of GL objects. The usual path is to compile one
 * of the fragment sources below, set its uniforms through a Material, draw into a small
 * RenderTexture with Blit and compare the floats from ReadPixels. Blit with a texture and a
 * material draws into that texture; with two textures it reads the first and draws into the
 * second. Targets are released in finally blocks, since the object counts taken by other tests
 * span the whole device.
 */
using System.Numerics;
using Engine.Graphics;
using TestSupport;
using Xunit;
using G = Engine.Graphics.Graphics;

namespace Engine.Tests.Graphics;

[Collection("GL")]
public class TargetTests(GlHost gl)
{
    /// <summary>
    /// Fills the target with one uniform colour. MaterialTests uses it too and relies on the
    /// uniform being called "value" and on there being no _MainTex.
    /// </summary>
    internal const string WriteValue = """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        uniform vec4 value;
        void main() { fragColor = value; }
        """;

    /// <summary>
    /// Adds a constant to all four channels of the source, so chained draws show whether the offset
    /// was kept.
    /// </summary>
    const string AddSource = """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform float offset;
        void main() { fragColor = texture(_MainTex, vUv) + vec4(offset); }
        """;

    /// <summary>
    /// The last item of a row is the tolerance: one 8-bit step for RGBA8, a thousandth for the
    /// half-float formats. Channels that a format does not store read back as 0 for green and blue
    /// and 1 for alpha, whatever was written, so the 9s and 5s must vanish.
    /// </summary>
    public static IEnumerable<object[]> Formats() => new[]
    {
        // format, value written, channels kept, expected read-back
        new object[] { RenderTextureFormat.RGBA8, new Vector4(0.2f, 0.4f, 0.6f, 0.8f), new Vector4(0.2f, 0.4f, 0.6f, 0.8f), 1f / 255f },
        new object[] { RenderTextureFormat.RG16F, new Vector4(-3.5f, 0.125f, 9f, 9f), new Vector4(-3.5f, 0.125f, 0f, 1f), 1e-3f },
        new object[] { RenderTextureFormat.R16F, new Vector4(0.3333f, 5f, 5f, 5f), new Vector4(0.3333f, 0f, 0f, 1f), 1e-3f },
        new object[] { RenderTextureFormat.RGBA16F, new Vector4(-1.5f, 100f, 0.001f, 2f), new Vector4(-1.5f, 100f, 0.001f, 2f), 1e-3f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_carries_a_value_through_a_pass_and_a_read_back(RenderTextureFormat format, Vector4 written, Vector4 expected, float tolerance) => gl.Run(_ =>
    {
        Assert.True(RenderTexture.SupportsFormat(format));
        using var shader = Shader.FromFragmentSource("write", WriteValue);
        var mat = new Material(shader);
        mat.SetVector("value", written);
        var rt = new RenderTexture(4, 3, format, FilterMode.Point);
        try
        {
            G.Blit(rt, mat);
            var px = G.ReadPixels(rt);
            // Four floats per pixel come back for any of these formats, so 12 pixels give 48
            // values even for R16F.
            Assert.Equal(4 * 3 * 4, px.Length);
            for (int i = 0; i < 12; i++)
            {
                // The tolerance grows with values above 1, as half-float precision is relative:
                // for 100 it is 0.1, for 0.125 it stays 0.001.
                Assert.InRange(px[i * 4 + 0], expected.X - tolerance * Math.Max(1, Math.Abs(expected.X)), expected.X + tolerance * Math.Max(1, Math.Abs(expected.X)));
                Assert.InRange(px[i * 4 + 1], expected.Y - tolerance * Math.Max(1, Math.Abs(expected.Y)), expected.Y + tolerance * Math.Max(1, Math.Abs(expected.Y)));
                Assert.InRange(px[i * 4 + 2], expected.Z - tolerance, expected.Z + tolerance);
                Assert.InRange(px[i * 4 + 3], expected.W - tolerance * 2, expected.W + tolerance * 2);
            }
        }
        finally { rt.Release(); }
    });

    [Fact]
    public void Parameters_persist_between_draws_and_the_source_is_bound_as_main_tex() => gl.Run(_ =>
    {
        using var write = Shader.FromFragmentSource("write", WriteValue);
        using var add = Shader.FromFragmentSource("add", AddSource);
        var w = new Material(write);
        var a = new Material(add);
        var src = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        var dst = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        try
        {
            w.SetVector("value", new Vector4(1, 2, 3, 4));
            G.Blit(src, w);
            a.SetFloat("offset", 0.5f);
            G.Blit(src, dst, a);              // first draw sets the offset
            // The red channel goes from 1 to 1.5 in dst and to 2 back in src. The offset is not
            // set again, so losing it after the first draw would give 1.5.
            G.Blit(dst, src, a);              // second draw relies on it: 1 + 0.5 + 0.5
            Assert.Equal(2f, G.ReadPixels(src)[0], 2);
            Assert.Equal(0.5f, a.GetFloat("offset"));
            // The last draw read from dst, so that is the texture left bound as the source.
            Assert.Same(dst, a.MainTexture);
        }
        finally { src.Release(); dst.Release(); }
    });

    /// <summary>
    /// On a target two pixels wide the pixel centres are at 0.25 and 0.75, which gives exactly 0
    /// and 1.
    /// </summary>
    const string LeftDarkRightLight = """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        void main() { fragColor = vec4(step(0.5, vUv.x)); }
        """;

    const string ReadBetweenTexels = """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D uSource;
        void main() { fragColor = texture(uSource, vec2(0.375, 0.5)); }
        """;

    [Fact]
    public void A_point_sampled_binding_reads_whole_texels_of_a_bilinear_texture_for_that_draw_only() => gl.Run(_ =>
    {
        using var split = Shader.FromFragmentSource("split", LeftDarkRightLight);
        using var read = Shader.FromFragmentSource("read between texels", ReadBetweenTexels);
        var r = new Material(read);
        // Two texels, 0 on the left and 1 on the right; u = 0.375 lies a quarter of the way between their centres.
        var src = new RenderTexture(2, 1, RenderTextureFormat.RGBA16F, FilterMode.Bilinear);
        var dst = new RenderTexture(1, 1, RenderTextureFormat.RGBA16F, FilterMode.Point);
        try
        {
            G.Blit(src, new Material(split));

            // Nearest sampling at u = 0.375 picks the left texel, as 0.375 * 2 = 0.75 still lies
            // in texel 0, so the result is 0.
            r.SetTexture("uSource", src, pointSampled: true);
            G.Blit(dst, r);
            Assert.Equal(0f, G.ReadPixels(dst)[0], 3);

            // Binding again without the flag must bring back the texture's own filter: 0.75 * 0 +
            // 0.25 * 1 = 0.25. If the point sampling had stuck to the texture or its unit, this
            // would read 0 again.
            r.SetTexture("uSource", src);
            G.Blit(dst, r);
            Assert.Equal(0.25f, G.ReadPixels(dst)[0], 3);
        }
        finally { src.Release(); dst.Release(); }
    });

    [Fact]
    public void Copy_and_additive_blending() => gl.Run(_ =>
    {
        using var write = Shader.FromFragmentSource("write", WriteValue);
        var w = new Material(write);
        var a = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        var b = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        try
        {
            w.SetVector("value", new Vector4(0.25f, 0, 0, 1));
            G.Blit(a, w);
            G.Copy(a, b);
            Assert.Equal(0.25f, G.ReadPixels(b)[0], 3);
            // Each additive draw adds 0.25 to the copied 0.25, ending at 0.75. With blending off,
            // the result would stay 0.25.
            G.Blit(b, w, BlendMode.Additive);
            G.Blit(b, w, BlendMode.Additive);
            Assert.Equal(0.75f, G.ReadPixels(b)[0], 3);
        }
        finally { a.Release(); b.Release(); }
    });

    [Fact]
    public void Replacing_targets_a_thousand_times_leaves_the_live_object_count_unchanged() => gl.Run(_ =>
    {
        int before = GraphicsDevice.LiveObjectCount;
        RenderTexture[] set = new RenderTexture[4];
        for (int cycle = 0; cycle < 1000; cycle++)
        {
            for (int i = 0; i < set.Length; i++)
            {
                // Empty on the first cycle, hence the null check; afterwards the old target goes
                // before its replacement is made.
                set[i]?.Release();
                // The cast walks through the format values 0 to 3, so each slot keeps a format and
                // width of its own.
                set[i] = new RenderTexture(8 + i, 8, (RenderTextureFormat)i, FilterMode.Bilinear);
            }
        }
        // A live target counts as two objects, so the four still held account for eight; a leak
        // would add up over the thousand cycles.
        Assert.Equal(before + set.Length * 2, GraphicsDevice.LiveObjectCount);
        foreach (var rt in set) rt.Release();
        Assert.Equal(before, GraphicsDevice.LiveObjectCount);
        using (var s = Shader.FromFragmentSource("w", WriteValue)) Assert.Equal(before + 1, GraphicsDevice.LiveObjectCount);
        Assert.Equal(before, GraphicsDevice.LiveObjectCount);
    });

    [Fact]
    public void A_shader_that_fails_names_its_file_and_the_driver_log() => gl.Run(_ =>
    {
        using var dir = new TempDir();
        string path = dir.File("broken.frag");
        File.WriteAllText(path, "#version 330 core\nout vec4 c;\nvoid main() { c = undefinedThing; }\n");
        // Taken before the failed compile, so that the last assertion shows that nothing created
        // on the way to the error is left behind.
        int before = GraphicsDevice.LiveObjectCount;
        // The message has to carry both the file name and the compiler's complaint, which is
        // recognised by the undeclared identifier.
        var e = Assert.Throws<ShaderException>(() => Shader.FromFragmentFile(path));
        Assert.Contains("broken.frag", e.Message);
        Assert.Contains("undefinedThing", e.Message);
        Assert.Equal(before, GraphicsDevice.LiveObjectCount);
    });
}
