using Engine.Graphics;
using Silk.NET.OpenGL;
using Shader = Engine.Graphics.Shader;

namespace Engine.UI;

/// <summary>
/// A program the interface draws with: positions in pixels ("uScreen"), one texture on unit 0 ("uTex"),
/// premultiplied colour blended over what is there (colour + destination × (1 − alpha)).
/// </summary>
internal sealed class InterfaceProgram(string name, string vertexSource, string fragmentSource) : IDisposable
{
    Shader? _shader;
    int _screenLoc, _texLoc;

    /// <summary>Binds the program (compiled on first use) and the blend state for a screen of this size; texture unit 0 is active.</summary>
    public void Use(GL gl, int screenWidth, int screenHeight)
    {
        if (_shader == null)
        {
            _shader = Shader.FromSource(name, vertexSource, fragmentSource);
            _screenLoc = _shader.GetLocation("uScreen");
            _texLoc = _shader.GetLocation("uTex");
        }
        gl.UseProgram(_shader.Program);
        gl.Uniform2(_screenLoc, (float)screenWidth, (float)screenHeight);
        gl.Uniform1(_texLoc, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.Disable(EnableCap.DepthTest);
    }

    /// <summary>Ends a draw begun with <see cref="Use"/>: blending off, no vertex array bound.</summary>
    public static void End(GL gl)
    {
        gl.Disable(EnableCap.Blend);
        gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        _shader?.Dispose();
        _shader = null;
    }
}
