using Engine.Storage;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// The faces that draw the six interface languages: Noto Sans (Latin, Cyrillic) with the Droid Sans
/// Fallback face behind it for Chinese and Japanese, regular and bold, from assets/fonts. Loaded
/// once per process.
/// </summary>
public static class InterfaceFonts
{
    public const string RegularFile = "NotoSans-Regular.ttf";
    public const string BoldFile = "NotoSans-Bold.ttf";
    public const string CjkFile = "DroidSansFallbackFull.ttf";

    static Font? _regular, _bold, _cjk;
    static bool _tried;

    /// <summary>The folder the faces are read from; null means assets/fonts next to the executable.</summary>
    public static string? Folder { get; set; }

    public static Font? Regular { get { Load(); return _regular; } }

    /// <summary>The bold face (with the same CJK fallback); the regular face when the bold one is missing.</summary>
    public static Font? Bold { get { Load(); return _bold ?? _regular; } }

    /// <summary>Makes the regular face the default of labels that name none, unless one is set already.</summary>
    public static void EnsureDefault()
    {
        if (UIFonts.Default == null) UIFonts.Default = Regular;
    }

    /// <summary>
    /// Loads the three faces now. They ship with the app: one that is missing or damaged throws an
    /// <see cref="AppDataException"/> naming it (the app cannot draw its texts). Later calls do nothing.
    /// </summary>
    public static void Load()
    {
        if (_tried) return;
        _tried = true;
        string folder = Folder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        _cjk = LoadFace(folder, CjkFile);
        _regular = LoadFace(folder, RegularFile);
        _bold = LoadFace(folder, BoldFile);
        _regular.Fallback = _cjk;
        _bold.Fallback = _cjk;
    }

    static Font LoadFace(string folder, string file) =>
        AppDataException.Load(Path.Combine(folder, file), path =>
        {
            try { return Font.FromFile(path); }
            catch (InvalidDataException e) { throw new AppDataException(path, e.Message, e); }
        });
}
