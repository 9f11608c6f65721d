/*
 * Checks which table TarvelLocalizationManager.Instance returns: an active one already in the
 * scene, or else one it creates over the app resource. The tests also pin down when loading
 * happens, at once for the created table and at the first lookup for a scene table.
 */
using Engine.Scene;
using TarvelTools;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Localization;

[Collection("GL")]
public sealed class ManagerTests(GlHost gl)
{
    [Fact]
    public void WithoutATableInTheSceneOneIsCreatedOverTheAppResourceAndLoadedAtOnce() => gl.Run(_ =>
    {
        var table = TarvelLocalizationManager.Instance;
        Assert.Equal(TarvelLocalizationManager.AutoObjectName, table.SceneObject.Name);
        Assert.Same(table.SceneObject, World.Find(TarvelLocalizationManager.AutoObjectName));
        Assert.Equal("Localization", table.resource);
        Assert.True(table.runtimeLanguageDefinition);
        Assert.True(table.IsInited);
        Assert.NotEqual("", table.GetLocalText(TextKeys.PolicyHeader));
        // A second access must return the same table, not create another.
        Assert.Same(table, TarvelLocalizationManager.Instance);

        // Once its object is gone, the next access makes another.
        World.DestroyImmediate(table.SceneObject);
        // A cached reference to the destroyed table would fail both checks below.
        var next = TarvelLocalizationManager.Instance;
        Assert.NotSame(table, next);
        Assert.False(next.IsDestroyed);
    });

    [Fact]
    public void AnActiveTableInTheSceneIsUsedAndLoadsAtItsFirstLookup() => gl.Run(_ =>
    {
        using var fx = new TableFixture();
        fx.Write("scene_table", "<texts><hello EN=\"Hello\" RU=\"Привет\" /></texts>");

        // Added before the active table, so a search that ignored the active state could return
        // this one.
        var hidden = new SceneObject("inactive");
        hidden.SetActive(false);
        hidden.AddComponent<TarvelLocalizationManager>();

        var table = new SceneObject("texts").AddComponent<TarvelLocalizationManager>();
        table.resource = "scene_table";
        table.ResourceFolder = fx.Folder;
        table.SystemLanguage = "ru-RU";

        Assert.Same(table, TarvelLocalizationManager.Instance);
        // Still no keys after Instance returned it: the lookup on the next line triggers the load.
        Assert.Equal(0, table.KeysTotal);
        Assert.Equal("Привет", TarvelLocalizationManager.Instance.GetLocalText("hello"));
        Assert.Null(World.Find(TarvelLocalizationManager.AutoObjectName));
    });
}
