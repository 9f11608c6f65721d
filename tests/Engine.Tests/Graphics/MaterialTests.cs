/*
 * Checks, on the GL host's context, how a material treats parameter names its program lacks, what
 * it samples when no texture was set, and who deletes the program. Every test body goes through
 * gl.Run, draws into 2x2 float targets where it needs pixels, and judges the result by reading
 * pixels back, by captured log lines or by the count of live GL objects. DevBuild.IsOn is static,
 * so the test that changes it puts it back in its finally block.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Services;
using TestSupport;
using Xunit;
using G = Engine.Graphics.Graphics;

namespace Engine.Tests.Graphics;

[Collection("GL")]
public class MaterialTests(GlHost gl)
{
    /// <summary>
    /// Log lines arrive only while the capture is alive, so the body must run inside its scope. The
    /// text filter keeps out warnings that other tests log meanwhile.
    /// </summary>
    static List<string> Warnings(Action body)
    {
        using var log = new LogCapture();
        body();
        return log.At(LogLevel.Warning, "matches no uniform");
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void A_misspelt_parameter_is_one_warning_per_name_and_program_in_development_builds(bool dev, int expected) => gl.Run(_ =>
    {
        bool before = DevBuild.IsOn;
        DevBuild.IsOn = dev;
        using var owner = Material.Owning(Shader.FromFragmentSource("value-test", TargetTests.WriteValue));
        var rt = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        var src = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        try
        {
            var lines = Warnings(() =>
            {
                var second = owner.Share();
                // Three passes over two materials of one program set two wrong names each, six bad
                // sets in all. Two warnings are expected, so neither a repeat nor the shared
                // material may warn again.
                foreach (var m in new[] { owner, second, owner })
                {
                    m.SetVector("value", new Vector4(1, 0, 0, 1));
                    m.SetVector("valeu", Vector4.One);
                    m.SetFloat("dissipaton", 1f);
                    G.Blit(src, rt, m);   // the source is bound as "_MainTex", which the program need not read
                }
            });
            // The exact count also proves that neither "value" nor the blit's own "_MainTex" is
            // reported; either would make it three.
            Assert.Equal(expected, lines.Count);
            if (dev)
            {
                Assert.Contains(lines, l => l.Contains("\"valeu\"", StringComparison.Ordinal) && l.Contains("'value-test'", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("\"dissipaton\"", StringComparison.Ordinal));
            }
            // The known parameter still reached the program.
            Assert.Equal(1f, G.ReadPixels(rt)[0], 3);
        }
        finally
        {
            rt.Release();
            src.Release();
            DevBuild.IsOn = before;
        }
    });

    [Fact]
    public void A_material_without_a_texture_samples_black_not_what_an_earlier_draw_left_bound() => gl.Run(_ =>
    {
        var red = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        var copied = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        var fresh = new RenderTexture(2, 2, RenderTextureFormat.RGBA16F, FilterMode.Point);
        using var unset = new Material(BuiltinShaders.Copy);
        try
        {
            G.Clear(red, new Color(1f, 0f, 0f, 1f));
            G.Copy(red, copied);            // leaves the red texture bound
            Assert.Equal(1f, G.ReadPixels(copied)[0], 3);
            G.Blit(fresh, unset);           // a copy whose source was never set (a screen quad before its picture exists)
            Assert.Equal(0f, G.ReadPixels(fresh)[0], 3);
        }
        finally
        {
            red.Release();
            copied.Release();
            fresh.Release();
        }
    });

    [Fact]
    public void An_owning_material_deletes_its_program_and_a_borrowing_or_shared_one_does_not() => gl.Run(_ =>
    {
        // The count is compared with this starting value because the host may hold objects of its
        // own.
        int before = GraphicsDevice.LiveObjectCount;
        var owner = Material.Owning(Shader.FromFragmentSource("owned", TargetTests.WriteValue));
        var shared = owner.Share();
        Assert.Equal(before + 1, GraphicsDevice.LiveObjectCount);
        shared.Dispose();
        Assert.Equal(before + 1, GraphicsDevice.LiveObjectCount);
        owner.Dispose();
        // A second Dispose must do nothing: the count below has to be back at its start, not one
        // lower.
        owner.Dispose();
        Assert.Equal(before, GraphicsDevice.LiveObjectCount);
        Assert.Throws<ObjectDisposedException>(() => G.Blit(null, owner));

        using var program = Shader.FromFragmentSource("borrowed", TargetTests.WriteValue);
        // This material only borrows the program, so disposing it must leave the handle non-zero;
        // the using above ends the shader.
        new Material(program).Dispose();
        Assert.NotEqual(0u, program.Program);
    });
}
