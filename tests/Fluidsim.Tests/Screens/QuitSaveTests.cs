using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Screens;

/// <summary>Preferences written but not saved reach the file when the app quits in order, and only then.</summary>
[Collection("GL")]
public class QuitSaveTests(GlHost gl)
{
    [Fact]
    public void Unsaved_preferences_are_saved_when_the_app_quits_and_nothing_is_written_when_nothing_changed() => gl.Run(h =>
    {
        using var prefs = new PrefsScope();
        Preferences.SetInt("Kept", 3);
        Preferences.Save();
        long written = File.GetLastWriteTimeUtc(prefs.PrefsFile).Ticks;
        Assert.False(Preferences.Store.HasUnsavedChanges);
        Preferences.SetInt("Kept", 3);                       // the same value: nothing to save
        Assert.False(Preferences.Store.HasUnsavedChanges);

        new SceneObject("PreferencesOnQuit").AddComponent<PreferencesOnQuit>();
        h.RunFrames(1);
        EngineLoop.Shutdown();                                // what a closed window, Escape or SIGTERM end in
        Assert.Equal(written, File.GetLastWriteTimeUtc(prefs.PrefsFile).Ticks);

        Preferences.SetInt("FirstStart", 0);
        Assert.True(Preferences.Store.HasUnsavedChanges);
        Assert.False(prefs.OnDisk().HasKey("FirstStart"));   // a crash now would lose it
        new SceneObject("PreferencesOnQuit").AddComponent<PreferencesOnQuit>();
        h.RunFrames(1);
        EngineLoop.Shutdown();
        Assert.Equal(0, prefs.OnDisk().GetInt("FirstStart", -1));
        Assert.Equal(3, prefs.OnDisk().GetInt("Kept"));
    });
}
