/*
 * Runs the components that put table texts into labels inside a real scene and checks the
 * resulting label texts and log lines. Each test writes a small table through TableFixture, builds
 * scene objects, and then calls RunFrames, because the components do their work when they start
 * and not when they are added. All properties must therefore be set before the first frame. The
 * tests cover direct keys, placeholder substitutes, the list tool with the app-wide table, and a
 * table that fails to load.
 */
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using TarvelTools;
using TestSupport;
using Xunit;
using Substitute = TarvelTools.TarvelLocalizeMe.Substitute;

namespace Fluidsim.Tests.Localization;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they work on global state such as World.
/// </summary>
[Collection("GL")]
public sealed class LabelTests(GlHost gl)
{
    /// <summary>
    /// The chain entry carries a placeholder inside its own text, which the substitute test needs
    /// to show one replacement feeding the next.
    /// </summary>
    const string Texts = """
        <texts>
          <title EN="Title" RU="Заголовок" />
          <name EN="Fluid" RU="Жидкость" />
          <count EN="three" RU="три" />
          <chain EN="x {b}" RU="икс {b}" />
        </texts>
        """;

    /// <summary>
    /// The starting text differs from every table text and from the empty string, so an untouched
    /// label can be told from one that was blanked.
    /// </summary>
    static T Label<T>(string name, string before = "before") where T : TextGraphic, new()
    {
        var label = new SceneObject(name).AddComponent<T>();
        label.text = before;
        return label;
    }

    [Fact]
    public void LabelsTakeTheirTextsWhenTheyStart() => gl.Run(h =>
    {
        using var fx = new TableFixture();
        fx.Write("labels", Texts);
        // The system language "ru-RU" selects the RU column, as the expected texts below show.
        var table = fx.Table("labels", "ru-RU");

        // A node with both kinds of label: only the rich-text one gets the text.
        var plainOfBoth = Label<Text>("both");
        var richOfBoth = plainOfBoth.SceneObject.AddComponent<RichText>();
        var both = plainOfBoth.SceneObject.AddComponent<TarvelLocalizeMe>();
        both.textSource = table;
        both.code = "title";

        var plain = Label<Text>("plain");
        var plainMe = plain.SceneObject.AddComponent<TarvelLocalizeMe>();
        plainMe.textSource = table;
        plainMe.code = "name";

        // This object has no label at all; starting it must neither throw nor log.
        var bare = new SceneObject("no label").AddComponent<TarvelLocalizeMe>();
        bare.textSource = table;
        bare.code = "name";

        var missing = Label<Text>("missing");
        var missingMe = missing.SceneObject.AddComponent<TarvelLocalizeMe>();
        missingMe.textSource = table;
        // A key that the table lacks: the label is blanked rather than left at its old text, and
        // one error is logged.
        missingMe.code = "nope";

        var rich = Label<RichText>("rich target");
        // The rich-text localizer sits on a different object from its label, so it depends on the
        // text reference set below.
        var richMe = new SceneObject("rich localizer").AddComponent<TarvelLocalizeMeRichText>();
        richMe.textSource = table;
        richMe.text = rich;
        richMe.code = "count";

        Assert.Equal("before", plain.text);   // nothing happens before the components start
        h.RunFrames(1);

        Assert.Equal("Заголовок", richOfBoth.text);
        Assert.Equal("before", plainOfBoth.text);
        Assert.Equal("Жидкость", plain.text);
        Assert.Equal("", missing.text);
        Assert.Equal("три", rich.text);
        // One line in all: only the unknown key may log, so the object without a label stayed
        // silent.
        Assert.Equal([(LogLevel.Error, "Не найден ключ локализации: [nope]")], fx.Lines);

        // Init again from code reuses the label found at the start, and labels are not redone by frames.
        plainMe.code = "count";
        plainMe.Init();
        Assert.Equal("три", plain.text);
        // Stands in for any later change by other code; a component that rewrote its text on each
        // frame would undo it.
        plain.text = "kept";
        h.RunFrames(2);
        Assert.Equal("kept", plain.text);
    });

    [Fact]
    public void SubstitutesReplaceTheirPlaceholdersInListOrder() => gl.Run(h =>
    {
        using var fx = new TableFixture();
        fx.Write("labels", Texts);
        var table = fx.Table("labels", "ru-RU");
        // The registry of special results is static and outlives the test, so a unique name keeps
        // it clear of other entries.
        string special = "special-" + Guid.NewGuid().ToString("N");

        // Substitutes run one after another over the whole text. In the second case "{a}!" becomes
        // "икс {b}!" and then "икс три!"; with the list reversed, {b} is searched for before it
        // exists. Each occurrence is replaced, blank or absent placeholders change nothing, and
        // matching is case-sensitive, so {A} is not {a}.
        var cases = new (string Template, Substitute[] Substitutes, string Expected)[]
        {
            ("{a} and {b}", [new("{a}", "name"), new("{b}", "count")], "Жидкость and три"),
            // The first replacement brings the second placeholder along; the second substitute replaces it too.
            ("{a}!", [new("{a}", "chain"), new("{b}", "count")], "икс три!"),
            // The other order leaves the late placeholder in place.
            ("{a}!", [new("{b}", "count"), new("{a}", "chain")], "икс {b}!"),
            ("{a}{a}", [new("{a}", "count")], "тритри"),
            ("{a} stays", [new("", "name"), new("  ", "name"), new("{z}", "name")], "{a} stays"),
            ("{A}", [new("{a}", "name")], "{A}"),
            ("= {s}", [new("{s}", special)], "= 42"),
        };
        // Registered before the frame below, because the labels work out their texts when they
        // start.
        Substitute.RegisterSpecial(special, () => "42");
        try
        {
            var labels = new List<Text>();
            foreach (var c in cases)
            {
                var label = Label<Text>(c.Template);
                var me = label.SceneObject.AddComponent<TarvelLocalizeMe>();
                me.textSource = table;
                // The template is no key of the table. With substitutes present it serves as the
                // text itself, and the empty log checked below shows that no failed lookup was
                // reported for it.
                me.code = c.Template;
                me.substitutes = [.. c.Substitutes];
                labels.Add(label);
            }
            h.RunFrames(1);
            for (int i = 0; i < cases.Length; i++)
                Assert.True(cases[i].Expected == labels[i].text, $"case {i}: expected \"{cases[i].Expected}\", got \"{labels[i].text}\"");
            // The special result did not consult the table (its name is no key there).
            Assert.Empty(fx.Lines);

            var sub = new Substitute("{s}", special);
            // Registering the same name again replaces the function, and an existing Substitute
            // picks up the new one at its next Apply.
            Substitute.RegisterSpecial(special, () => "43");
            Assert.Equal("= 43", sub.Apply(table, "= {s}"));
            Substitute.RegisterSpecial(special, null);
            Assert.False(Substitute.SpecialResults!.ContainsKey(special));
            // With the function gone, the name is treated as an ordinary key. It is not in the
            // table, so the placeholder becomes empty and the error asserted next is logged.
            Assert.Equal("= ", sub.Apply(table, "= {s}"));
            Assert.Equal([(LogLevel.Error, $"Не найден ключ локализации: [{special}]")], fx.Lines);
            // Removing a name that is not registered, or registering no function, registers nothing.
            Substitute.RegisterSpecial(special, null);
            Assert.False(Substitute.SpecialResults.ContainsKey(special));
        }
        finally
        {
            // Runs even when an assertion fails, so the static registry is left without this name.
            Substitute.RegisterSpecial(special, null);
        }
    });

    [Fact]
    public void ListToolAndLabelsWithoutATableUseTheAppWideTable() => gl.Run(h =>
    {
        using var fx = new TableFixture();
        fx.Write("app", Texts);
        // No component below is given this table; they have to find it through the scene.
        var appTable = new SceneObject("app texts").AddComponent<TarvelLocalizationManager>();
        appTable.resource = "app";
        appTable.ResourceFolder = fx.Folder;
        appTable.SystemLanguage = "en-GB";

        // A table handed to nobody: the list tool never uses a table of its own.
        var plainA = Label<Text>("a");
        var plainB = Label<Text>("b");
        var rich = Label<RichText>("c");
        var tool = new SceneObject("tool").AddComponent<GUILocalizationTool>();
        // The middle entry has no label to fill and must be passed over without stopping the entry
        // after it.
        tool.localizedTexts = [new LocalizedText { key = "title", text = plainA }, new LocalizedText { key = "name" }, new LocalizedText { key = "count", text = plainB }];
        tool.localizedTextMPs = [new LocalizedTextMP { key = "name", text = rich }];
        // A tool whose lists were never filled must also start without an error.
        new SceneObject("empty tool").AddComponent<GUILocalizationTool>();

        var label = Label<Text>("d");
        label.SceneObject.AddComponent<TarvelLocalizeMe>().code = "count";

        h.RunFrames(1);
        Assert.Equal(("Title", "three", "Fluid", "three"), (plainA.text, plainB.text, rich.text, label.text));
        // The scene's own table was found, so no automatic one was created beside it.
        Assert.Null(World.Find(TarvelLocalizationManager.AutoObjectName));
        Assert.Empty(fx.Lines);
    });

    [Fact]
    public void ATableThatCannotLoadLeavesTheLabelEmptyAndTheNextInitTriesAgain() => gl.Run(h =>
    {
        using var fx = new TableFixture();
        // The title tag is never closed, so the file is not well-formed XML.
        fx.Write("broken", "<texts><title EN=\"Title\" </texts>");
        var table = fx.Table("broken");
        var label = Label<Text>("label", "stale");
        var me = label.SceneObject.AddComponent<TarvelLocalizeMe>();
        me.textSource = table;
        me.code = "title";

        // Two frames but a single error below: the load is tried when the label starts, not again
        // on each frame.
        h.RunFrames(2);
        Assert.Equal("", label.text);
        // The failed load leaves the table uninitialised, which is what lets the later Init read
        // the repaired file.
        Assert.False(table.IsInited);
        var error = Assert.Single(fx.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("cannot be parsed as XML", error.Message);

        fx.Write("broken", Texts);
        me.Init();
        Assert.Equal("Title", label.text);
    });
}
