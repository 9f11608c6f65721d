using Engine.Graphics;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using Fluidsim.Tests.Shell;
using fluidsim;
using fluidsim.Platform;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Wallpaper;

/// <summary>A running wallpaper applies what the app changed in the shared files, and nothing else.</summary>
[Collection("GL")]
public class FollowerTests(GlHost gl)
{
    /// <summary>One change the app may make: to the saved settings, or to the preferences.</summary>
    internal sealed record Change(string Name, Action<SettingData>? Settings, Action<PreferenceStore>? Preferences, Func<BridgeScene, bool> Took);

    static readonly Change[] Changes =
    [
        new("brightness", s => s.Brightness = 0.3f, null, w => w.Sim.V == 0.3f),
        new("dissipation", s => s.densityDissipation = 0.95f, null, w => w.Sim.DENSITY_DISSIPATION == 0.95f),
        new("swirls", s => s.curl = 5, null, w => w.Sim.CURL == 5),
        new("colourful and bloom", s => { s.colorful = true; s.bloom = true; }, null, w => w.Sim.COLORFUL && w.Sim.BLOOM),
        new("colour", null, p => { p.SetInt("WallpaperMode", 0); p.SetInt("WallpaperColorId", 5); }, w => !w.Colors.AllColors && w.Colors.ColorId == 5),
        new("all colours", null, p => p.SetInt("WallpaperMode", 1), w => w.Colors.AllColors),
        new("window place", null, p => { p.SetInt("WindowX", 40); p.SetInt("WindowWidth", 700); }, _ => true),
    ];

    public static TheoryData<string> ChangeNames() => new(Changes.Select(c => c.Name));

    // Saved settings with automatic mode off, the wallpaper started on them and run until its start burst has painted.
    static BridgeScene StartedWallpaper(ShellScope scope, Engine.Hosting.HeadlessHost h, Action<SettingData>? settings = null)
    {
        var stored = new GameData();
        ShellScene.SavedSettings(stored.SettingData);
        stored.SettingData.autoPlay = false;
        settings?.Invoke(stored.SettingData);
        File.WriteAllText(scope.ProfilePath, ProfileJson.Write(stored));
        var s = BridgeScene.Load(withDriver: true);
        PlatformMessages.Send("LWPSetup", "TriggerIsWallpaper", "true");
        h.RunFrames(40);
        return s;
    }

    // The app window writes the files; the wallpaper's service, noticing, tells the bridge.
    static void Write(ShellScope scope, Action<SettingData>? settings, Action<PreferenceStore>? preferences)
    {
        if (settings != null)
        {
            var file = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
            settings(file.SettingData);
            AtomicFile.WriteAllText(scope.ProfilePath, ProfileJson.Write(file));
        }
        if (preferences != null)
        {
            var app = PreferenceStore.InFolder(scope.Folder);
            preferences(app);
            Assert.True(app.Save());
        }
        Assert.True(PlatformMessages.Send("LWPSetup", "TriggerSharedFilesChanged", ""));
    }

    static double DyeSum(BridgeScene s)
    {
        var pixels = Engine.Graphics.Graphics.ReadPixels(s.Sim.density![0]);
        double sum = 0;
        foreach (byte b in pixels) sum += b;
        return sum;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_takes_effect_on_the_running_fluid_without_new_targets(string name)
    {
        var change = Changes.Single(c => c.Name == name);
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var s = StartedWallpaper(scope, h);
            var targets = (s.Sim.density![0], s.Sim.velocity![0], s.Sim.renderTexture);
            var look = WallpaperFollower.Look.Of(s.Sim, s.Colors);
            double dye = DyeSum(s);
            Assert.True(dye > 0, "the start burst painted nothing");

            Write(scope, change.Settings, change.Preferences);
            h.RunFrames(1);

            Assert.True(change.Took(s), $"{name} did not reach the fluid");
            Assert.Equal(targets, (s.Sim.density![0], s.Sim.velocity![0], s.Sim.renderTexture));
            // The picture goes on: the dye is still there (new targets would start empty).
            Assert.True(DyeSum(s) > 0.7 * dye, $"dye {dye} -> {DyeSum(s)}");
            var changed = WallpaperFollower.Look.Of(s.Sim, s.Colors).Differences(look);
            if (name == "window place")
            {
                Assert.Empty(changed);
                Assert.Contains(scope.Lines(LogLevel.Info), l => l.Contains("nothing the wallpaper shows did"));
            }
            else Assert.Contains(scope.Lines(LogLevel.Info), l => l.Contains("Wallpaper: applied") && l.Contains("render targets kept"));
        });
    }

    [Fact]
    public void A_resolution_change_builds_new_targets_once_and_keeps_the_saved_radius()
    {
        gl.Run(h =>
        {
            h.Resize(540, 960);   // wider than the new dye, which the screen would otherwise cap
            using var scope = new ShellScope();
            var s = StartedWallpaper(scope, h);
            var dye = s.Sim.density![0];
            float radius = s.Sim.m_mouseImpluseRadius;
            Write(scope, st => st.dyeResolution = 256, null);
            Assert.NotSame(dye, s.Sim.density![0]);
            Assert.Equal(256, Math.Min(s.Sim.dyeWidth, s.Sim.dyeHeight));
            Assert.Equal(radius, s.Sim.m_mouseImpluseRadius);
            var line = Assert.Single(scope.Lines(LogLevel.Info), l => l.Contains("Wallpaper: applied"));
            Assert.Contains("new render targets", line);
            Assert.Equal(["DyeResolution"], WallpaperFollower.Look.Of(s.Sim, s.Colors).Differences(WallpaperFollower.Look.Of(s.Sim, s.Colors) with { DyeResolution = 160 }));
        });
    }

    [Fact]
    public void A_monitor_change_carries_the_picture_into_one_rebuild_for_the_new_desktop()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            // Dye that does not fade, so what the rebuild carries over can be compared.
            var s = StartedWallpaper(scope, h, st => st.densityDissipation = 1f);
            double Mean() => DyeSum(s) / (s.Sim.dyeWidth * s.Sim.dyeHeight);
            double before = Mean();
            Assert.True(before > 0, "the start burst painted nothing");
            int builds = s.Sim.TargetBuilds;
            float radius = s.Sim.m_mouseImpluseRadius;

            // The window is laid over a new set of monitors (a second one plugged in beside the first);
            // the desktop may report the size more than once while the window moves.
            h.Resize(128, 48);
            h.RunFrames(1);
            h.Resize(128, 48);
            h.RunFrames((int)Math.Ceiling(fluidsim.Simulation.FluidSim.ResizeSettleSeconds * 60) + 3);

            Assert.Equal(builds + 1, s.Sim.TargetBuilds);
            Assert.Equal((128, 48), (s.Sim.m_screenWidth, s.Sim.m_screenHeight));
            Assert.True(s.Sim.dyeWidth > s.Sim.dyeHeight, $"dye {s.Sim.dyeWidth}x{s.Sim.dyeHeight} is not laid out for the wide desktop");
            Assert.Equal(radius, s.Sim.m_mouseImpluseRadius);
            // The picture goes on, resampled (a fresh start would leave the new dye all but empty).
            Assert.InRange(Mean(), 0.7 * before, 1.3 * before);
        });
    }

    [Fact]
    public void Automatic_mode_switched_on_starts_the_driver_and_switched_off_stops_it()
    {
        gl.Run(h =>
        {
            using var scope = new ShellScope();
            var s = StartedWallpaper(scope, h);
            h.RunFrames(60);
            Assert.DoesNotContain(s.Sim.PointerAutoList, p => p.down);

            Write(scope, st => st.autoPlay = true, null);
            h.RunFrames(3);
            Assert.True(s.Sim.autoFluid);
            Assert.Equal(3, s.Sim.PointerAutoList.Count(p => p.down));

            Write(scope, st => st.countAutoPlay = 5, null);
            h.RunFrames(3);
            Assert.Equal(5, s.Sim.PointerAutoList.Count(p => p.down));

            Write(scope, st => st.autoPlay = false, null);
            h.RunFrames(60);
            Assert.False(s.Sim.autoFluid);
            Assert.DoesNotContain(s.Sim.PointerAutoList, p => p.down);
        });
    }
}
