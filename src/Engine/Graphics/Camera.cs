using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// A perspective camera at its object's position looking along +Z with +Y up. It clears the
/// screen, draws the meshes, then the overlays (the interface).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Width over height; follows the screen unless <see cref="fixedAspect"/>.</summary>
    public float aspect = 1f;
    public bool fixedAspect;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color backgroundColor = Color.Black;

    public static Camera? Main { get; private set; }

    protected internal override void OnEnable() { if (Main == null) Main = this; }
    protected internal override void OnDisable() { if (Main == this) Main = null; }

    public Matrix4x4 ViewProjection
    {
        get
        {
            var pos = Transform.Position;
            // Look along +Z: flip Z into GL's right-handed view space, which looks along -Z.
            Matrix4x4 view = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateScale(1, 1, -1);
            Matrix4x4 proj = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClip, farClip);
            return view * proj;
        }
    }

    /// <summary>Takes the screen's aspect ratio now (unless <see cref="fixedAspect"/>); every render does this too.</summary>
    public void MatchScreenAspect()
    {
        if (!fixedAspect) aspect = Screen.Width / (float)Screen.Height;
    }

    internal void Render()
    {
        MatchScreenAspect();
        var renderers = MeshRenderer.All;
        // A mesh that fills the view with an opaque copy leaves nothing of the clear to see.
        bool covered = false;
        for (int i = 0; i < renderers.Count && !covered; i++) covered = renderers[i].ViewCopySource != null;
        if (!covered) Graphics.Clear(null, backgroundColor);
        var vp = ViewProjection;
        for (int i = 0; i < renderers.Count; i++) renderers[i].Draw(vp);
    }
}

/// <summary>What is drawn after the scene: registered by the interface kit and other overlays, in order.</summary>
public static class RenderPipeline
{
    /// <summary>Drawn after the meshes, in subscription order.</summary>
    public static event Action? DrawOverlays;

    internal static void RenderFrame()
    {
        var cam = Camera.Main;
        if (cam != null && cam.IsActiveAndEnabled) cam.Render();
        else Graphics.Clear(null, Color.Black);
        Graphics.BindTarget(null);
        DrawOverlays?.Invoke();
    }

    internal static void Reset() => DrawOverlays = null;
}
