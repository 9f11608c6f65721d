using System.Numerics;
using Engine.Graphics;

namespace fluidsim.Simulation;

public sealed partial class FluidSim
{
    /// <summary>
    /// Bloom (when on), then the display pass of the chosen look, drawn straight into the picture the
    /// quad shows: no intermediate target and no copy, the result is the same texel for texel. With
    /// neither shading nor bloom the look is the dye itself, so the quad shows the dye and no pass runs
    /// (the same picture: the display pass would copy each texel, and the quad draws opaque).
    /// </summary>
    void Display()
    {
        var dye = density!;
        if (!SHADING && !BLOOM)
        {
            renderMaterial?.SetTexture("_MainTex", dye[0]);
            return;
        }
        renderMaterial?.SetTexture("_MainTex", renderTexture);
        if (BLOOM)
        {
            profiler?.Begin(FluidPassGroup.Bloom);
            ApplyBloom(dye[0], bloom!);
            profiler?.End(FluidPassGroup.Bloom);
        }

        profiler?.Begin(FluidPassGroup.Display);
        var p = passes!;
        var m = SHADING ? (BLOOM ? p.displayShadingBloomShader : p.displayShadingShader)
                        : (BLOOM ? p.m_advectMatBloom : p.m_advectMat);
        // Shading compares texels one screen pixel apart, whatever the dye's own resolution.
        if (SHADING) m.SetVector("texelSize", new Vector4(1f / m_screenWidth, 1f / m_screenHeight, 0, 0));
        m.SetTexture("uTexture", dye[0]);
        if (BLOOM) m.SetTexture("uBloom", bloom);
        Graphics.Blit(dye[0], renderTexture, m);
        profiler?.End(FluidPassGroup.Display);
    }

    /// <summary>
    /// Glow of the bright parts of <paramref name="source"/> into <paramref name="destination"/>: a
    /// soft-knee prefilter, blurs down the pyramid, additive blurs back up, and a final pass scaled by
    /// the intensity. Skipped, leaving <paramref name="destination"/> as it was, with fewer than two levels.
    /// </summary>
    public void ApplyBloom(RenderTexture source, RenderTexture destination)
    {
        if (bloomFramebuffers.Count < 2) return;
        float knee = BLOOM_THRESHOLD * BLOOM_SOFT_KNEE + 0.0001f;

        var prefilter = passes!.bloomPrefilterShader;
        prefilter.SetVector("curve", new Vector4(BLOOM_THRESHOLD - knee, knee * 2f, 0.25f / knee, 0));
        prefilter.SetFloat("threshold", BLOOM_THRESHOLD);
        prefilter.SetTexture("uTexture", source);
        Graphics.Blit(destination, prefilter);

        var blur = passes!.bloomBlurShader;
        RenderTexture last = destination;
        for (int i = 0; i < bloomFramebuffers.Count; i++)
        {
            var level = bloomFramebuffers[i];
            blur.SetVector("texelSize", TexelOf(last));
            blur.SetTexture("uTexture", last);
            Graphics.Blit(level, blur);
            last = level;
        }

        var blend = passes!.bloomBlurBlendShader;
        for (int i = bloomFramebuffers.Count - 2; i >= 0; i--)
        {
            var level = bloomFramebuffers[i];
            blend.SetVector("texelSize", TexelOf(last));
            blend.SetTexture("uTexture", last);
            Graphics.Blit(level, blend, BlendMode.Additive);
            last = level;
        }

        var final = passes!.bloomFinalShader;
        final.SetVector("texelSize", TexelOf(last));
        final.SetTexture("uTexture", last);
        final.SetFloat("intensity", BLOOM_INTENSITY);
        Graphics.Blit(destination, final);
    }

    static Vector4 TexelOf(RenderTexture t) => new(1f / t.Width, 1f / t.Height, 0, 0);
}
