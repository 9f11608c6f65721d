using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Shared set-up for interface tests: fonts, a canvas at a chosen scale, touches and pixel reads.</summary>
internal static class UITestKit
{
    static Font? _font;

    /// <summary>
    /// The app's two faces (Latin/Cyrillic with the Chinese/Japanese fallback), from the repository's
    /// assets folder or the system's copies of the same faces; fails loudly when neither is there.
    /// </summary>
    public static Font Fonts()
    {
        if (_font != null) return _font;
        string latin = Locate("NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf");
        string cjk = Locate("DroidSansFallbackFull.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var f = Font.FromFile(latin);
        f.Fallback = Font.FromFile(cjk);
        return _font = f;
    }

    internal static string Locate(string file, string systemPath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Fluidsim.slnx"))) continue;
            string p = Path.Combine(dir.FullName, "src", "Fluidsim", "assets", "fonts", file);
            if (File.Exists(p)) return p;
            break;
        }
        if (File.Exists(systemPath)) return systemPath;
        Assert.Fail($"font {file} not found: neither src/Fluidsim/assets/fonts/{file} in the repository nor {systemPath} " +
                    "(install Debian's fonts-noto-core and fonts-droid-fallback, or merge the fonts into assets)");
        return "";
    }

    /// <summary>Clean interface and tween state; a canvas whose reference resolution equals the screen (1 unit = 1 pixel × scale).</summary>
    public static Canvas Canvas(HeadlessHost h, int width, int height, float scale = 1f)
    {
        UISystem.Reset();
        Tweens.Reset();
        LinkOpener.Handler = null;
        h.Resize(width, height);
        UIFonts.Default = Fonts();
        var c = UIFactory.CreateCanvas();
        c.referenceResolution = new Vector2(width / scale, height / scale);
        return c;
    }

    /// <summary>Ends the test's interface state so that later tests start clean.</summary>
    public static void Done()
    {
        UISystem.Reset();
        Tweens.Reset();
        LinkOpener.Handler = null;
        UIFonts.Default = null;
    }

    /// <summary>An image placed by its bottom-left corner and size in canvas units from the parent's bottom-left.</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, new Vector2(w, h), color);
        img.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    const long Mouse = 77;

    public static void Down(Vector2 p, long source = Mouse) => Input.Input.FingerDown(source, p);
    public static void Move(Vector2 p, long source = Mouse) => Input.Input.FingerMove(source, p);
    public static void Up(Vector2 p, long source = Mouse) => Input.Input.FingerUp(source, p);

    /// <summary>Presses and releases at points, one frame each.</summary>
    public static void Tap(HeadlessHost h, Vector2 down, Vector2? up = null)
    {
        Down(down); h.RunFrames(1);
        Up(up ?? down); h.RunFrames(1);
    }

    /// <summary>RGBA bytes of the screen pixel at (x, y), origin bottom-left.</summary>
    public static (byte R, byte G, byte B, byte A) Pixel(byte[] screen, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (screen[i], screen[i + 1], screen[i + 2], screen[i + 3]);
    }

    public static byte[] Screen() => Engine.Graphics.Graphics.ReadScreen();
}
