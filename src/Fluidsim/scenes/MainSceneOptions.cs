namespace fluidsim;

/// <summary>How the main scene starts in this run: what the command line asked, the defaults until it has been read.</summary>
public sealed class MainSceneOptions
{
    /// <summary>The values of this run.</summary>
    public static MainSceneOptions Current { get; set; } = new();

    /// <summary>Automatic mode is on when the simulation starts.</summary>
    public bool AutoMode { get; set; }

    /// <summary>The fluid to paint with from the start; null = all colours.</summary>
    public int? PaletteId { get; set; }

    /// <summary>The screen the main scene opens at (one of <see cref="MainScenePanels.ScreenNames"/>); null = the user's path.</summary>
    public string? Screen { get; set; }

    /// <summary>Any of them asks for the main scene.</summary>
    public bool AsksForMainScene => AutoMode || PaletteId != null || Screen != null;
}
