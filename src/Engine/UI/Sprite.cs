using Engine.Graphics;

namespace Engine.UI;

/// <summary>A picture: a texture and the part of it to show (UV rectangle, 0..1 from the bottom-left).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? uv = null, string name = "")
    {
        Texture = texture;
        Uv = uv ?? new Rect(0, 0, 1, 1);
        Name = name;
    }

    public Texture Texture { get; }
    public Rect Uv { get; }
    public string Name { get; }

    /// <summary>Width over height of the shown part, in texels.</summary>
    public float Aspect => Uv.height <= 0 || Texture.Height == 0 ? 1f : Uv.width * Texture.Width / (Uv.height * Texture.Height);

    /// <summary>Loads a picture file into a texture of its own.</summary>
    public static Sprite FromFile(string path) => new(Texture2D.FromFile(path), null, Path.GetFileNameWithoutExtension(path));

    public override string ToString() => Name;
}
