using Engine.Scene;
using Engine.Services;

namespace TarvelTools;

/// <summary>
/// The app-wide text table. <see cref="Instance"/> finds one in the scene or creates one over the
/// resource "Localization".
/// </summary>
public class TarvelLocalizationManager : TarvelTextSource
{
    public const string AutoObjectName = "Auto_TarvelLocalizationManager";
    public const string AppResource = "Localization";

    static TarvelLocalizationManager? instance;

    /// <summary>
    /// The cached app-wide table; when it is missing or destroyed, the first active one in the scene,
    /// or else a new object with a table over "Localization" that is loaded at once. A table found in
    /// the scene loads at its first lookup. A created table whose resource fails to load is still
    /// returned (unloaded, the failure logged): its lookups then report the error and retry.
    /// </summary>
    public static TarvelLocalizationManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
                instance = World.FindFirst<TarvelLocalizationManager>();

            if (instance == null)
            {
                var created = new SceneObject(AutoObjectName).AddComponent<TarvelLocalizationManager>();
                created.resource = AppResource;
                created.runtimeLanguageDefinition = true;
                instance = created;
                try
                {
                    created.Init(false);
                }
                catch (LocalizationLoadException e)
                {
                    TextLookup.ReportOnce(e);
                }
            }
            return instance;
        }
    }
}
