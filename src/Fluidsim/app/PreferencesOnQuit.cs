using Engine.Scene;
using Engine.Storage;

namespace fluidsim;

/// <summary>
/// Saves preferences that were written but not yet saved when the app quits in order (window
/// closed, quit from a screen, SIGTERM), as a phone's preference store does; a crash loses at most those.
/// </summary>
public class PreferencesOnQuit : Component
{
    protected override void OnApplicationQuit() => Preferences.SaveIfChanged();
}
