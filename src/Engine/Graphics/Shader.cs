using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>A compiled and linked GLSL program with cached uniform locations.</summary>
public sealed class Shader : IDisposable
{
    /// <summary>Vertex stage of every full-screen pass: one triangle covering the target; vUv in 0..1 from the bottom-left.</summary>
    public const string FullscreenVertexSource = """
        #version 330 core
        out vec2 vUv;
        void main() {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            vUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    HashSet<string>? _missingNoted;

    public string Name { get; }
    public uint Program { get; private set; }

    Shader(string name, uint program) { Name = name; Program = program; }

    /// <summary>A full-screen pass from a fragment shader file.</summary>
    public static Shader FromFragmentFile(string path) =>
        FromSource(Path.GetFileName(path), FullscreenVertexSource, ReadSource(path));

    /// <summary>A program from a vertex and a fragment shader file.</summary>
    public static Shader FromFiles(string vertexPath, string fragmentPath) =>
        FromSource(Path.GetFileName(fragmentPath), ReadSource(vertexPath), ReadSource(fragmentPath));

    /// <summary>A full-screen pass from fragment source.</summary>
    public static Shader FromFragmentSource(string name, string fragmentSource) =>
        FromSource(name, FullscreenVertexSource, fragmentSource);

    /// <summary>The text of a shader file; a missing or unreadable file raises <see cref="ShaderException"/> naming it.</summary>
    public static string ReadSource(string path)
    {
        if (!File.Exists(path)) throw new ShaderException($"Shader file not found: {path}");
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShaderException($"Shader file cannot be read: {path}: {e.Message}");
        }
    }

    /// <summary>Compiles and links; a failure raises <see cref="ShaderException"/> naming the shader and the driver's log.</summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource)
    {
        var gl = GraphicsDevice.GL;
        uint vs = Compile(gl, name, ShaderType.VertexShader, vertexSource);
        uint fs;
        try { fs = Compile(gl, name, ShaderType.FragmentShader, fragmentSource); }
        catch { gl.DeleteShader(vs); GraphicsDevice.Track(-1); throw; }

        uint program = gl.CreateProgram();
        GraphicsDevice.Track(+1);
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        GraphicsDevice.Track(-2);
        if (linked == 0)
        {
            string log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            GraphicsDevice.Track(-1);
            throw new ShaderException($"Shader '{name}' failed to link: {log.Trim()}");
        }
        return new Shader(name, program);
    }

    static uint Compile(GL gl, string name, ShaderType type, string source)
    {
        uint s = gl.CreateShader(type);
        GraphicsDevice.Track(+1);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0) return s;
        string log = gl.GetShaderInfoLog(s);
        gl.DeleteShader(s);
        GraphicsDevice.Track(-1);
        string stage = type == ShaderType.VertexShader ? "vertex" : "fragment";
        throw new ShaderException($"Shader '{name}' ({stage} stage) failed to compile: {log.Trim()}");
    }

    /// <summary>The uniform's location, or -1 when the program has no such active uniform.</summary>
    public int GetLocation(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        loc = GraphicsDevice.GL.GetUniformLocation(Program, uniform);
        _locations[uniform] = loc;
        return loc;
    }

    /// <summary>Records that a parameter named <paramref name="uniform"/> found no uniform here; true the first time for that name.</summary>
    internal bool NoteMissingUniform(string uniform) => (_missingNoted ??= new(StringComparer.Ordinal)).Add(uniform);

    public void Dispose()
    {
        if (Program == 0) return;
        if (GraphicsDevice.IsReady) { GraphicsDevice.GL.DeleteProgram(Program); GraphicsDevice.Track(-1); }
        Program = 0;
    }
}

public sealed class ShaderException(string message) : Exception(message);
