using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

public enum BlendMode { Opaque, Additive, Alpha }

/// <summary>
/// A shader with a bag of named parameters (textures, floats, vectors, colours). Parameters persist
/// between draws until changed; every draw uploads the full bag. A material made with
/// <see cref="Owning"/> owns its program and deletes it on <see cref="Dispose"/>; one made with the
/// constructor borrows a program that lives elsewhere (the engine's built-in ones). In development
/// builds a parameter that matches no uniform of the program is logged once per name and program.
/// Blending belongs to the draw (<see cref="Graphics.Blit(Texture?, RenderTexture?, Material, BlendMode)"/>).
/// </summary>
public sealed class Material : IDisposable
{
    enum Kind { Float, Vector, Texture }

    sealed class Param
    {
        public required string Name;
        public Kind Kind;
        public Vector4 Value;
        public int Components;
        public Texture? Texture;
        public bool PointSampled;
        public int Location = -2;
    }

    readonly List<Param> _params = new();
    readonly bool _ownsShader;
    bool _disposed;

    /// <summary>A material on a program it borrows; disposing it leaves the program alone.</summary>
    public Material(Shader shader) : this(shader, ownsShader: false) { }

    Material(Shader shader, bool ownsShader)
    {
        Shader = shader;
        _ownsShader = ownsShader;
    }

    /// <summary>A material that owns <paramref name="shader"/>: disposing the material deletes the program.</summary>
    public static Material Owning(Shader shader) => new(shader, ownsShader: true);

    /// <summary>
    /// A second material on this one's program with a parameter bag of its own; it owns nothing, so
    /// it must not be used after this one is disposed.
    /// </summary>
    public Material Share() => new(Shader, ownsShader: false) { CheckParameters = CheckParameters };

    public Shader Shader { get; }

    /// <summary>Whether development builds warn about parameters that match no uniform (off for passes that ignore their inputs on purpose).</summary>
    public bool CheckParameters { get; set; } = true;

    /// <summary>Deletes the program if this material owns it; the material cannot draw afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsShader) Shader.Dispose();
    }

    Param Slot(string name, Kind kind)
    {
        for (int i = 0; i < _params.Count; i++)
            if (ReferenceEquals(_params[i].Name, name) || _params[i].Name == name) { _params[i].Kind = kind; return _params[i]; }
        var p = new Param { Name = name, Kind = kind };
        _params.Add(p);
        return p;
    }

    Param? Find(string name)
    {
        for (int i = 0; i < _params.Count; i++)
            if (_params[i].Name == name) return _params[i];
        return null;
    }

    public void SetFloat(string name, float value) { var p = Slot(name, Kind.Float); p.Value = new Vector4(value, 0, 0, 0); p.Components = 1; }
    public void SetVector(string name, Vector2 v) { var p = Slot(name, Kind.Vector); p.Value = new Vector4(v, 0, 0); p.Components = 2; }
    public void SetVector(string name, Vector3 v) { var p = Slot(name, Kind.Vector); p.Value = new Vector4(v, 0); p.Components = 3; }
    public void SetVector(string name, Vector4 v) { var p = Slot(name, Kind.Vector); p.Value = v; p.Components = 4; }
    public void SetColor(string name, Color c) => SetVector(name, new Vector4(c.r, c.g, c.b, c.a));
    public void SetTexture(string name, Texture? texture) => SetTexture(name, texture, pointSampled: false);

    /// <summary>
    /// Binds <paramref name="texture"/>; with <paramref name="pointSampled"/> the program reads it
    /// point-filtered whatever the texture's own filter (same values at texel centres, one texel a read).
    /// </summary>
    public void SetTexture(string name, Texture? texture, bool pointSampled)
    {
        var p = Slot(name, Kind.Texture);
        p.Texture = texture;
        p.PointSampled = pointSampled;
    }

    public bool HasParameter(string name) => Find(name) != null;
    public float GetFloat(string name) => Find(name)?.Value.X ?? 0f;
    public Vector4 GetVector(string name) => Find(name)?.Value ?? Vector4.Zero;
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public Texture? GetTexture(string name) => Find(name)?.Texture;

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Binds the program, uploads every parameter and sets the draw's blend state.</summary>
    internal void Apply(BlendMode blend)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var gl = GraphicsDevice.GL;
        gl.UseProgram(Shader.Program);
        int unit = 0;
        for (int i = 0; i < _params.Count; i++)
        {
            var p = _params[i];
            if (p.Location == -2) Resolve(p);
            if (p.Location < 0) continue;
            switch (p.Kind)
            {
                case Kind.Float: gl.Uniform1(p.Location, p.Value.X); break;
                case Kind.Vector:
                    switch (p.Components)
                    {
                        case 2: gl.Uniform2(p.Location, p.Value.X, p.Value.Y); break;
                        case 3: gl.Uniform3(p.Location, p.Value.X, p.Value.Y, p.Value.Z); break;
                        default: gl.Uniform4(p.Location, p.Value.X, p.Value.Y, p.Value.Z, p.Value.W); break;
                    }
                    break;
                case Kind.Texture:
                    gl.ActiveTexture(TextureUnit.Texture0 + unit);
                    gl.BindTexture(TextureTarget.Texture2D, p.Texture?.Handle ?? 0);
                    GraphicsDevice.UsePointSampling(unit, p.PointSampled);
                    gl.Uniform1(p.Location, unit);
                    unit++;
                    break;
            }
        }
        // A material that has no texture yet samples none (black), not whatever an earlier draw left bound.
        if (unit == 0)
        {
            gl.ActiveTexture(TextureUnit.Texture0);
            gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        switch (blend)
        {
            case BlendMode.Opaque: gl.Disable(EnableCap.Blend); break;
            case BlendMode.Additive: gl.Enable(EnableCap.Blend); gl.BlendFunc(BlendingFactor.One, BlendingFactor.One); break;
            case BlendMode.Alpha: gl.Enable(EnableCap.Blend); gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha); break;
        }
    }

    /// <summary>Looks the parameter's uniform up once; a name the program lacks is a development warning.</summary>
    void Resolve(Param p)
    {
        p.Location = Shader.GetLocation(p.Name);
        // "_MainTex" is bound by every full-screen pass with a source, whether the program reads it or not.
        if (p.Location >= 0 || !CheckParameters || !Services.DevBuild.IsOn || p.Name == "_MainTex") return;
        if (Shader.NoteMissingUniform(p.Name))
            Services.Log.Warning($"material parameter \"{p.Name}\" matches no uniform of shader '{Shader.Name}'");
    }

    public override string ToString() => $"Material({Shader.Name})";
}
