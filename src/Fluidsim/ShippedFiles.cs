using Engine.Storage;
using fluidsim.Shop;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The files the app ships with that every screen needs, read before the first scene: the interface
/// fonts, the text table and the fluid catalogue. One that is missing or damaged throws an
/// <see cref="AppDataException"/> naming it, so the run ends with that one line (exit 1) instead of
/// blank labels, empty palette screens or a crash in the font rasteriser later on.
/// </summary>
public static class ShippedFiles
{
    public static void Check()
    {
        InterfaceFonts.Load();
        CheckTextTable();
        FluidDatabase.LoadShipped();
    }

    static void CheckTextTable()
    {
        var table = new TarvelTextSource
        {
            resource = TarvelLocalizationManager.AppResource,
            runtimeLanguageDefinition = false,
            language = TarvelTextSource.DEFAULT_LANGUAGE_CODE,
        };
        try { table.Init(false); }
        catch (LocalizationLoadException e)
        {
            string reason = File.Exists(e.ResourcePath) ? "the file is damaged: " + e.Reason : "the file is missing";
            throw new AppDataException(e.ResourcePath.Length > 0 ? e.ResourcePath : e.Resource, reason, e);
        }
    }
}
