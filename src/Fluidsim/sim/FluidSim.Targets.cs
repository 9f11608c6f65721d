using System.Numerics;
using Engine.Graphics;
using Engine.Services;

namespace fluidsim.Simulation;

public sealed partial class FluidSim
{
    /// <summary>
    /// Target size for a resolution along the screen's shorter side: the longer side scaled by the
    /// screen's aspect, both rounded half to even, oriented like the screen.
    /// </summary>
    public Vector2 getResolution(int resolution)
    {
        float aspect = m_screenWidth / (float)m_screenHeight;
        if (aspect < 1f) aspect = 1f / aspect;
        float longSide = MathF.Round(resolution * aspect, MidpointRounding.ToEven);
        float shortSide = MathF.Round(resolution, MidpointRounding.ToEven);
        return m_screenWidth > m_screenHeight ? new Vector2(longSide, shortSide) : new Vector2(shortSide, longSide);
    }

    /// <summary>
    /// Replaces every target: the shown picture, dye, velocity, divergence, curl, pressure and the bloom chain.
    /// The fluid starts empty. A resolution the GPU cannot hold is refused with one error line, and
    /// the previous targets stay in use.
    /// </summary>
    public void ResetParameter()
    {
        if (!Fits(nameof(SIM_RESOLUTION), SIM_RESOLUTION) || !Fits(nameof(DYE_RESOLUTION), DYE_RESOLUTION)
            || !Fits(nameof(BLOOM_RESOLUTION), BLOOM_RESOLUTION))
            return;

        radiusMin = 0.02f;
        radiusMax = 0.1f;
        m_mouseImpluseRadius = 0.18f;

        var sim = getResolution(SIM_RESOLUTION);
        var dye = getResolution(DYE_RESOLUTION);
        simWidth = (int)sim.X; simHeight = (int)sim.Y;
        dyeWidth = (int)dye.X; dyeHeight = (int)dye.Y;
        m_scale = Vector2.One;

        ReleaseTargets();
        renderTexture = new RenderTexture(dyeWidth, dyeHeight, RenderTextureFormat.RGBA8);
        renderMaterial?.SetTexture("_MainTex", renderTexture);
        density = Pair(dyeWidth, dyeHeight, RenderTextureFormat.RGBA8, FilterMode.Bilinear);
        velocity = Pair(simWidth, simHeight, RenderTextureFormat.RG16F, FilterMode.Bilinear);
        divergence = new RenderTexture(simWidth, simHeight, RenderTextureFormat.R16F, FilterMode.Point);
        curl = new RenderTexture(simWidth, simHeight, RenderTextureFormat.R16F, FilterMode.Point);
        pressure = Pair(simWidth, simHeight, RenderTextureFormat.R16F, FilterMode.Point);
        InitBloomFramebuffers();
    }

    /// <summary>(Re)builds the bloom target and its pyramid: each level half the previous, while at least 2×2.</summary>
    public void InitBloomFramebuffers()
    {
        if (!Fits(nameof(BLOOM_RESOLUTION), BLOOM_RESOLUTION)) return;
        var size = getResolution(BLOOM_RESOLUTION);
        int bw = (int)size.X, bh = (int)size.Y;
        var format = RenderTexture.SupportsFormat(RenderTextureFormat.RGBA16F) ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8;

        ReleaseBloom();
        bloom = new RenderTexture(bw, bh, format, FilterMode.Bilinear);
        bloomFramebuffers = new List<RenderTexture>();
        for (int i = 1; i <= BLOOM_ITERATIONS; i++)
        {
            int w = bw >> i, h = bh >> i;
            if (w < 2 || h < 2) break;
            bloomFramebuffers.Add(new RenderTexture(w, h, format, FilterMode.Bilinear));
        }
    }

    /// <summary>Whether a resolution gives targets the GPU can hold; logs the refusal otherwise.</summary>
    bool Fits(string field, int resolution)
    {
        var size = getResolution(resolution);
        int max = GraphicsLimits.MaxTextureSize;
        if (resolution > 0 && size.X >= 1 && size.Y >= 1 && size.X <= max && size.Y <= max) return true;
        Log.Error($"FluidSim: {field} {resolution} gives {size.X}x{size.Y} targets, outside 1..{max}; keeping the previous targets");
        return false;
    }

    static RenderTexture[] Pair(int w, int h, RenderTextureFormat format, FilterMode filter) =>
        new[] { new RenderTexture(w, h, format, filter), new RenderTexture(w, h, format, filter) };

    void ReleaseTargets()
    {
        renderTexture?.Release(); renderTexture = null;
        ReleasePair(ref density);
        ReleasePair(ref velocity);
        ReleasePair(ref pressure);
        divergence?.Release(); divergence = null;
        curl?.Release(); curl = null;
        ReleaseBloom();
    }

    void ReleaseBloom()
    {
        bloom?.Release(); bloom = null;
        foreach (var level in bloomFramebuffers) level.Release();
        bloomFramebuffers.Clear();
    }

    static void ReleasePair(ref RenderTexture[]? pair)
    {
        if (pair == null) return;
        pair[0].Release();
        pair[1].Release();
        pair = null;
    }
}
