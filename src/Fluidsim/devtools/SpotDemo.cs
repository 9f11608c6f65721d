/*
 * Each frame a shader pass reads the previous picture from one render target, dims it, adds the
 * spot and writes the result to a second target; the two then swap roles and the quad shows the
 * newer one. Start creates the materials and the quad before calling Rebuild, which sizes targets
 * and quad to the screen and runs again on each resize.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;

namespace fluidsim;

/// <summary>
/// A stand-in for the fluid: a full-view quad showing a target into which a pass paints a soft
/// spot under the finger or mouse, fading over time. Proves window, input, targets, passes and camera.
/// </summary>
public sealed class SpotDemo : Component
{
    const string PaintSource = """
        #version 330 core
        in vec2 vUv;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec2 point;
        uniform float aspect;
        uniform float radius;
        uniform float fade;
        uniform vec4 color;
        void main() {
            vec2 d = vUv - point;
            d.x *= aspect;
            float spot = exp(-dot(d, d) / radius);
            fragColor = texture(_MainTex, vUv) * fade + color * spot;
        }
        """;

    /// <summary>
    /// Divides a squared distance, so the spot falls to about 0.37 at sqrt(0.002), roughly 0.045 of
    /// the screen height.
    /// </summary>
    public float radius = 0.002f;
    /// <summary>
    /// Applied once per frame, not per second: after 60 frames about 9% of a spot is left.
    /// </summary>
    public float fade = 0.96f;
    public Camera? viewCamera;

    RenderTexture? _a, _b;
    Material? _paint, _show;
    MeshRenderer? _quad;
    float _hue;

    protected override void Start()
    {
        _paint = new Material(Shader.FromFragmentSource("spot-paint", PaintSource));
        var quadObject = new SceneObject("DemoQuad");
        _quad = quadObject.AddComponent<MeshRenderer>();
        _show = _quad.SharedMaterial;
        Rebuild();
        Screen.Resized += OnResized;
    }

    void OnResized(int w, int h) => Rebuild();

    /// <summary>
    /// Replaces both targets, so a resize discards the painting. viewCamera must be set before
    /// Start.
    /// </summary>
    void Rebuild()
    {
        _a?.Release(); _b?.Release();
        _a = new RenderTexture(Screen.Width, Screen.Height, RenderTextureFormat.RGBA8);
        _b = new RenderTexture(Screen.Width, Screen.Height, RenderTextureFormat.RGBA8);
        var cam = viewCamera!;
        float distance = 10f;
        // Height of the view at that distance; PI / 360 turns degrees into half the angle in
        // radians. A 60 degree view gives 20 * tan(30°), about 11.5.
        float h = 2f * distance * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float w = h * Screen.Width / Screen.Height;
        _quad!.mesh?.Dispose();
        _quad.mesh = Mesh.Quad(w, h);
        _quad.Transform.Position = cam.Transform.Position + new Vector3(0, 0, distance);
    }

    protected override void Update()
    {
        // With no active touch the pass still runs, so old spots keep fading, but the clear colour
        // adds nothing.
        Vector2 point = new(-10, -10);
        Color color = Color.Clear;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            point = new Vector2(t.Position.X / Screen.Width, t.Position.Y / Screen.Height);
            // The hue advances only while touched, a full circle in ten seconds.
            _hue = (_hue + Time.DeltaTime * 0.1f) % 1f;
            color = Color.HSVToRGB(_hue, 0.8f, 1f) * 0.25f;
            break;
        }
        _paint!.SetVector("point", point);
        _paint.SetFloat("aspect", Screen.Width / (float)Screen.Height);
        _paint.SetFloat("radius", radius);
        _paint.SetFloat("fade", fade);
        _paint.SetColor("color", color);
        // A pass should not sample the target it draws into, hence the pair.
        Graphics.Blit(_a, _b, _paint);
        (_a, _b) = (_b, _a);
        _show!.MainTexture = _a;
    }

    protected override void OnDestroy()
    {
        // The event would otherwise keep calling Rebuild on a destroyed component.
        Screen.Resized -= OnResized;
        _a?.Release(); _b?.Release();
        _paint?.Shader.Dispose();
    }
}
