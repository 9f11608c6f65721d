namespace fluidsim;

/// <summary>The app's way to the sound facility: global volumes and the looping music clip.</summary>
internal static class AppSound
{
    public static float EffectsVolume { get; set; } = 1f;
    public static float MusicVolume { get; set; } = 1f;
}
