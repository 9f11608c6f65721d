using Engine.Graphics;

namespace fluidsim.Simulation;

/// <summary>
/// Builds the pass objects of the simulation from the shader files shipped next to the executable
/// (folder "shaders") and gives them to a <see cref="FluidSim"/>, as a scene does.
/// </summary>
public static class FluidPasses
{
    public static string ShaderFolder => Path.Combine(AppContext.BaseDirectory, "shaders");

    /// <summary>Gives every solver, splat, display and bloom pass of <paramref name="sim"/> its own material.</summary>
    public static void Assign(FluidSim sim)
    {
        sim.SplatMaterial = Load("splat.frag");
        sim.curlMaterial = Load("curl.frag");
        sim.vorticityMaterial = Load("vorticity.frag");
        sim.divergenceShader = Load("divergence.frag");
        sim.clearShader = Load("clear.frag");
        sim.pressureShader = Load("pressure.frag");
        sim.gradienSubtractShader = Load("gradientSubtract.frag");
        sim.advectionManualFilteringShader = Load("advection.frag");
        sim.m_advectMat = Load("display.frag");
        sim.m_advectMatBloom = Load("display.frag", "BLOOM");
        sim.displayShadingShader = Load("display.frag", "SHADING");
        sim.displayShadingBloomShader = Load("display.frag", "SHADING", "BLOOM");
        sim.bloomPrefilterShader = Load("bloomPrefilter.frag");
        sim.bloomBlurShader = Load("bloomBlur.frag");
        sim.bloomBlurBlendShader = Load("bloomBlur.frag");
        sim.bloomBlurBlendShader.Blend = BlendMode.Additive;
        sim.bloomFinalShader = Load("bloomFinal.frag");
    }

    /// <summary>A full-screen pass from a file of the shader folder, with preprocessor switches defined.</summary>
    public static Material Load(string file, params string[] defines)
    {
        string path = Path.Combine(ShaderFolder, file);
        if (!File.Exists(path)) throw new ShaderException($"Shader file not found: {path}");
        string source = File.ReadAllText(path);
        string name = defines.Length == 0 ? file : file + " [" + string.Join(" ", defines) + "]";
        return new Material(Shader.FromFragmentSource(name, WithDefines(source, defines)));
    }

    /// <summary>Inserts <c>#define</c> lines right after the <c>#version</c> line, which must stay first.</summary>
    internal static string WithDefines(string source, string[] defines)
    {
        if (defines.Length == 0) return source;
        int lineEnd = source.IndexOf('\n');
        if (!source.StartsWith("#version", StringComparison.Ordinal) || lineEnd < 0)
            throw new ShaderException("A shader with switches must begin with its #version line.");
        var block = new System.Text.StringBuilder();
        foreach (var d in defines) block.Append("#define ").Append(d).Append('\n');
        return source[..(lineEnd + 1)] + block + source[(lineEnd + 1)..];
    }
}
