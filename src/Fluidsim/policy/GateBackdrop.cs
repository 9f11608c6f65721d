using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace PolicyPopup;

/// <summary>
/// The picture behind the policy window: soft blobs of dye on a dark ground, drawn once in code
/// into a small texture that the image stretches. The texture is released with the object.
/// </summary>
public class GateBackdrop : Component
{
    public Image? image;
    public int width = 96, height = 160;
    public Color ground = new(0.02f, 0.02f, 0.05f, 1f);
    /// <summary>Blobs: x, y (0..1 of the picture), radius (fraction of the width), colour.</summary>
    public List<(float X, float Y, float Radius, Color Color)> blobs = new();

    Texture2D? _texture;

    protected override void Awake()
    {
        if (image == null || width <= 0 || height <= 0) return;
        _texture = new Texture2D(width, height, FilterMode.Bilinear, Paint());
        image.sprite = new Sprite(_texture, null, "gate backdrop");
    }

    protected override void OnDestroy()
    {
        if (image != null && _texture != null && image.sprite?.Texture == _texture) image.sprite = null;
        _texture?.Release();
        _texture = null;
    }

    byte[] Paint()
    {
        var px = new byte[width * height * 4];
        float aspect = height / (float)width;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height * aspect;
                float r = ground.r, g = ground.g, b = ground.b;
                foreach (var blob in blobs)
                {
                    float dx = u - blob.X, dy = v - blob.Y * aspect;
                    float k = MathF.Exp(-(dx * dx + dy * dy) / (blob.Radius * blob.Radius));
                    r += blob.Color.r * k; g += blob.Color.g * k; b += blob.Color.b * k;
                }
                int i = (y * width + x) * 4;
                px[i] = ToByte(r); px[i + 1] = ToByte(g); px[i + 2] = ToByte(b); px[i + 3] = 255;
            }
        }
        return px;
    }

    static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);
}
