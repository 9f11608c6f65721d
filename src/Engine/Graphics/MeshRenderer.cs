using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>Draws a mesh with a material at its object's transform, through the main camera.</summary>
public sealed class MeshRenderer : Component
{
    static readonly List<MeshRenderer> Active = new();

    public Mesh? mesh;
    /// <summary>The surface; when null a plain unlit material showing <see cref="Material.MainTexture"/> is created.</summary>
    public Material? material;

    /// <summary>Releases the mesh when this component is destroyed.</summary>
    public bool ownsMesh = true;

    /// <summary>
    /// Set by the owner when the mesh exactly fills the camera's view: with the plain unlit material
    /// showing a render target, it is then drawn as a copy of that target onto the screen (the same
    /// picture for much less work on a software rasteriser), and the camera skips its clear.
    /// </summary>
    public bool coversView;

    /// <summary>The target this renderer copies onto the screen instead of drawing its mesh, or null when it draws the mesh.</summary>
    internal RenderTexture? ViewCopySource =>
        coversView && mesh != null && SharedMaterial.Shader == BuiltinShaders.Unlit && SharedMaterial.MainTexture is RenderTexture { IsReleased: false } rt ? rt : null;

    public Material SharedMaterial => material ??= new Material(BuiltinShaders.Unlit);

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
    protected internal override void OnDestroy() { if (ownsMesh) mesh?.Dispose(); mesh = null; }

    internal static IReadOnlyList<MeshRenderer> All => Active;

    internal void Draw(in Matrix4x4 viewProjection)
    {
        if (mesh == null) return;
        if (ViewCopySource is RenderTexture source)
        {
            Graphics.CopyToScreen(source);
            return;
        }
        var mat = SharedMaterial;
        mat.Apply(BlendMode.Opaque);
        int loc = mat.Shader.GetLocation("_MVP");
        if (loc >= 0)
        {
            Matrix4x4 mvp = Transform.LocalToWorld * viewProjection;
            unsafe { GraphicsDevice.GL.UniformMatrix4(loc, 1, false, (float*)&mvp); }
        }
        mesh.Draw();
    }
}
