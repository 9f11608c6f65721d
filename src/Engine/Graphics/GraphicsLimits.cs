using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Limits of the current GL context, asked once per context.</summary>
public static class GraphicsLimits
{
    static GL? _askedOf;
    static int _maxTextureSize;

    /// <summary>The largest width or height of a texture the driver accepts.</summary>
    public static int MaxTextureSize
    {
        get
        {
            var gl = GraphicsDevice.GL;
            if (!ReferenceEquals(gl, _askedOf))
            {
                _maxTextureSize = gl.GetInteger(GetPName.MaxTextureSize);
                _askedOf = gl;
            }
            return _maxTextureSize;
        }
    }
}
