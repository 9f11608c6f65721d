using Engine.Services;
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

    static void Load()
    {
        if (_tried) return;
        _tried = true;
        string folder = Folder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        _cjk = TryLoad(folder, CjkFile);
        _regular = TryLoad(folder, RegularFile);
        _bold = TryLoad(folder, BoldFile);
        if (_regular == null) _regular = _cjk;
        else _regular.Fallback = _cjk;
        if (_bold != null) _bold.Fallback = _cjk;
        if (_regular == null) Log.Error($"No interface font could be loaded from {folder}; texts are not drawn.");
    }

    static Font? TryLoad(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        try
        {
            return Font.FromFile(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot load the font {path}: {e.Message}");
            return null;
        }
    }
}
