using Engine.Scene;
using TarvelTools;
using Xunit;

namespace Fluidsim.Tests.Localization;

/// <summary>Tests that use the engine's one scene; they must not run beside other scene users.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Localization scene";
}

[Collection(SceneCollection.Name)]
public sealed class ManagerTests : IDisposable
{
    public ManagerTests() => World.Clear();

    public void Dispose() => World.Clear();

    [Fact]
    public void WithoutATableInTheSceneOneIsCreatedOverTheAppResourceAndLoadedAtOnce()
    {
        var table = TarvelLocalizationManager.Instance;
        Assert.Equal(TarvelLocalizationManager.AutoObjectName, table.SceneObject.Name);
        Assert.Same(table.SceneObject, World.Find(TarvelLocalizationManager.AutoObjectName));
        Assert.Equal("Localization", table.resource);
        Assert.True(table.runtimeLanguageDefinition);
        Assert.True(table.IsInited);
        Assert.NotEqual("", table.GetLocalText(TextKeys.PolicyHeader));
        Assert.Same(table, TarvelLocalizationManager.Instance);

        // Once its object is gone, the next access makes another.
        World.DestroyImmediate(table.SceneObject);
        var next = TarvelLocalizationManager.Instance;
        Assert.NotSame(table, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void AnActiveTableInTheSceneIsUsedAndLoadsAtItsFirstLookup()
    {
        using var fx = new TableFixture();
        fx.Write("scene_table", "<texts><hello EN=\"Hello\" RU=\"Привет\" /></texts>");

        var hidden = new SceneObject("inactive");
        hidden.SetActive(false);
        hidden.AddComponent<TarvelLocalizationManager>();

        var table = new SceneObject("texts").AddComponent<TarvelLocalizationManager>();
        table.resource = "scene_table";
        table.ResourceFolder = fx.Folder;
        table.SystemLanguage = "ru-RU";

        Assert.Same(table, TarvelLocalizationManager.Instance);
        Assert.Equal(0, table.KeysTotal);
        Assert.Equal("Привет", TarvelLocalizationManager.Instance.GetLocalText("hello"));
        Assert.Null(World.Find(TarvelLocalizationManager.AutoObjectName));
    }
}
