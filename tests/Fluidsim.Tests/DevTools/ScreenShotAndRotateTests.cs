/*
 * Tests two small components, the screenshot key and the steady rotation, on scripted frames with
 * a fixed time step. Screenshots go to a temporary data folder that WithDataFolder sets up and
 * releases. FramePainter gives each frame its own shade of red, so a picture's first pixel tells
 * which frame it holds. The rotation tests compare angles and projected sizes with values worked
 * out from the number of frames run.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.DevTools;

[Collection("GL")]
public class ScreenShotAndRotateTests(GlHost gl)
{
    /// <summary>Paints the camera's background with a red that grows by 10/255 every frame.</summary>
    sealed class FramePainter : Component
    {
        public Camera? cam;
        /// <summary>
        /// Frame 3 becomes red 30 and frame 12 red 120. The scheme holds up to frame 25, as frame
        /// 26 would need 260, more than a byte can store.
        /// </summary>
        protected override void Update() => cam!.backgroundColor = new Color(Time.FrameCount * 10 / 255f, 0f, 0f, 1f);
    }

    static void WithDataFolder(TempDir dir, Action body)
    {
        // The folder setting is global, so it is returned to its default even when the body
        // throws.
        DataFolder.Configure(dir.Path);
        try { body(); }
        finally { DataFolder.Configure(null); }
    }

    static ScreenShot Scene()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        new SceneObject("Painter").AddComponent<FramePainter>().cam = cam;
        return new SceneObject("ScreenShot").AddComponent<ScreenShot>();
    }

    static string Folder(TempDir dir) => Path.Combine(dir.Path, "ScreenShots");

    /// <summary>
    /// Ordinal order puts ScreenShot10.png before ScreenShot2.png; expected names have to be sorted
    /// the same way before comparing.
    /// </summary>
    static string[] Files(TempDir dir) => Directory.GetFiles(Folder(dir)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void F_held_for_ten_scripted_frames_writes_ten_numbered_pictures_of_those_frames() => gl.Run(h =>
    {
        using var dir = new TempDir();
        WithDataFolder(dir, () =>
        {
            Scene();
            // The key is down from frame 3 up to and including frame 12, which makes ten pictures.
            // The run goes on past the release, so an eleventh would be noticed.
            h.RunFrames(14, TouchScript.Parse("3 key F down\n13 key F up"));
            var expected = Enumerable.Range(1, 10).Select(n => $"ScreenShot{n}.png").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(expected, Files(dir));
            for (int n = 1; n <= 10; n++)
            {
                // Frame 3 gives picture 1: each picture is the frame drawn in the frame it was asked for.
                var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Folder(dir), $"ScreenShot{n}.png")));
                Assert.Equal((GlHost.Width, GlHost.Height), (img.Width, img.Height));
                Assert.Equal((n + 2) * 10, img.Data[0]);
            }
        });
    });

    /// <summary>
    /// Gaps are filled before the numbering goes on: with 1, 2, 3 and 5 taken, two new pictures
    /// become 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 4 })]
    [InlineData(new[] { 1, 2, 3, 5 }, new[] { 4, 6 })]
    [InlineData(new int[0], new[] { 1, 2 })]
    public void Pictures_take_the_next_free_numbers_and_never_overwrite(int[] existing, int[] added) => gl.Run(h =>
    {
        using var dir = new TempDir();
        WithDataFolder(dir, () =>
        {
            Directory.CreateDirectory(Folder(dir));
            foreach (int n in existing) File.WriteAllText(Path.Combine(Folder(dir), $"ScreenShot{n}.png"), "earlier");
            var shot = Scene();
            h.RunFrames(1);
            // The requests all fall between the same two frames, so each has to claim a number of
            // its own.
            foreach (var _ in added) shot.MakeScrenshot();
            h.RunFrames(1);
            foreach (int n in existing) Assert.Equal("earlier", File.ReadAllText(Path.Combine(Folder(dir), $"ScreenShot{n}.png")));
            var names = existing.Concat(added).Select(n => $"ScreenShot{n}.png").Order(StringComparer.Ordinal);
            Assert.Equal(names, Files(dir));
        });
    });

    [Fact]
    public void Rotate_turns_100_degrees_about_the_vertical_axis_per_game_second() => gl.Run(h =>
    {
        var o = new SceneObject("Emblem");
        // X and Z start away from zero to show that turning about Y leaves them as they were.
        o.Transform.EulerAngles = new Vector3(10f, 20f, 30f);
        var r = o.AddComponent<Rotate>();
        h.RunFrames(60);   // one second at the fixed step of 1/60
        Assert.Equal(10f, r.angle.X);
        Assert.Equal(120f, r.angle.Y, 0.01f);
        Assert.Equal(30f, r.angle.Z);
        Assert.Equal(120f, o.Transform.EulerAngles.Y, 0.01f);
        // At half speed 60 frames are half a game second, so 50 degrees are added: 120 becomes
        // 170.
        Time.TimeScale = 0.5f;
        try { h.RunFrames(60); }
        finally { Time.TimeScale = 1f; }
        Assert.Equal(170f, r.angle.Y, 0.01f);   // game time, not real time
    });

    [Fact]
    public void A_rotating_interface_picture_narrows_on_the_screen_as_it_turns() => gl.Run(h =>
    {
        var canvas = UIFactory.CreateCanvas();
        var img = UIFactory.CreateImage(canvas.Transform, "Glow", new Vector2(400f, 200f), Color.White);
        float width = img.RectTransform.ScreenRect.width, height = img.RectTransform.ScreenRect.height;
        // 36 frames of 1/60 s make 0.6 s, or 60 degrees at 100 per second, and the cosine of 60
        // degrees is 0.5. The height lies along the axis of the turn and stays the same.
        img.SceneObject.AddComponent<Rotate>();
        h.RunFrames(36);   // 60 degrees: seen straight on, half as wide
        Assert.Equal(width * 0.5f, img.RectTransform.ScreenRect.width, 0.01f);
        Assert.Equal(height, img.RectTransform.ScreenRect.height, 0.01f);
    });
}
