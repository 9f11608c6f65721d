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

    public Material SharedMaterial => material ??= new Material(BuiltinShaders.Unlit);

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
    protected internal override void OnDestroy() { if (ownsMesh) mesh?.Dispose(); mesh = null; }

    internal static IReadOnlyList<MeshRenderer> All => Active;

    internal void Draw(in Matrix4x4 viewProjection)
    {
        if (mesh == null) return;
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
