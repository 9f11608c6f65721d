using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

public enum BlendMode { Opaque, Additive, Alpha }

/// <summary>
/// A shader with a bag of named parameters (textures, floats, vectors, colours). Parameters persist
/// between draws until changed; every draw uploads the full bag.
/// </summary>
public sealed class Material
{
    enum Kind { Float, Vector, Texture }

    sealed class Param
    {
        public required string Name;
        public Kind Kind;
        public Vector4 Value;
        public int Components;
        public Texture? Texture;
        public int Location = -2;
    }

    readonly List<Param> _params = new();

    public Material(Shader shader) => Shader = shader;

    public Shader Shader { get; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;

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
    public void SetTexture(string name, Texture? texture) { var p = Slot(name, Kind.Texture); p.Texture = texture; }

    public bool HasParameter(string name) => Find(name) != null;
    public float GetFloat(string name) => Find(name)?.Value.X ?? 0f;
    public Vector4 GetVector(string name) => Find(name)?.Value ?? Vector4.Zero;
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public Texture? GetTexture(string name) => Find(name)?.Texture;

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Binds the program, uploads every parameter and sets the blend state.</summary>
    internal void Apply()
    {
        var gl = GraphicsDevice.GL;
        gl.UseProgram(Shader.Program);
        int unit = 0;
        for (int i = 0; i < _params.Count; i++)
        {
            var p = _params[i];
            if (p.Location == -2) p.Location = Shader.GetLocation(p.Name);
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
                    gl.Uniform1(p.Location, unit);
                    unit++;
                    break;
            }
        }
        switch (Blend)
        {
            case BlendMode.Opaque: gl.Disable(EnableCap.Blend); break;
            case BlendMode.Additive: gl.Enable(EnableCap.Blend); gl.BlendFunc(BlendingFactor.One, BlendingFactor.One); break;
            case BlendMode.Alpha: gl.Enable(EnableCap.Blend); gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha); break;
        }
    }
}
