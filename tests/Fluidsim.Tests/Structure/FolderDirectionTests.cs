using System.Reflection;
using Xunit;

namespace Fluidsim.Tests.Structure;

/// <summary>
/// Dependencies point one way: each folder of the app uses only the folders below it (and the
/// engine), and the engine knows nothing of the app.
/// </summary>
public class FolderDirectionTests
{
    // What each folder of src/Fluidsim may use besides itself and the engine. From the bottom: the
    // solver and the texts; the platform stand-ins and the privacy gate; the developer tools; the profile
    // store with the settings model; ads; the screens; the settings panel; the shell around the
    // simulation (session, wallpaper bridge); the scenes; the entry with its command line.
    static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["sim"] = [],
        ["localization"] = [],
        ["platform"] = ["localization"],
        ["policy"] = ["localization"],
        ["devtools"] = ["sim", "localization"],
        ["app"] = ["sim", "platform", "localization"],
        ["ads"] = ["app", "platform", "localization"],
        ["panels"] = ["sim", "app", "ads", "platform", "localization"],
        ["settings"] = ["sim", "app", "panels", "ads", "platform", "localization"],
        ["shell"] = ["sim", "app", "settings", "panels", "ads", "platform", "localization"],
        ["scenes"] = ["sim", "app", "settings", "shell", "panels", "ads", "platform", "localization", "policy", "devtools"],
        ["(root)"] = ["sim", "app", "settings", "shell", "panels", "ads", "platform", "localization", "policy", "devtools", "scenes"],
    };

    // References against the direction that are known and left for later, by the type that makes them
    // (none today; a debt taken on is listed here with the reason, and the test fails once it is paid).
    static readonly (string Type, string To)[] KnownDebts = [];

    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fluidsim.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Fluidsim.slnx above " + AppContext.BaseDirectory);
    }

    static readonly Assembly App = typeof(fluidsim.MainScene).Assembly;

    [Fact]
    public void Every_folder_of_the_app_uses_only_the_folders_below_it()
    {
        var folders = FolderReferences.FoldersOfTypes(Path.Combine(Repo(), "src", "Fluidsim"));
        var edges = FolderReferences.Edges(App, folders);
        Assert.Contains(edges, e => e.From == "settings" && e.To == "sim");   // the scan sees references at all

        var wrong = edges.Where(e => !MayUse.TryGetValue(e.From, out var allowed) || !allowed.Contains(e.To))
            .Where(e => !KnownDebts.Contains((e.FromType, e.To)))
            .Select(e => e.ToString()).ToList();
        Assert.True(wrong.Count == 0, "references against the direction:\n" + string.Join("\n", wrong));

        var paid = KnownDebts.Where(d => !edges.Any(e => e.FromType == d.Type && e.To == d.To)).ToList();
        Assert.True(paid.Count == 0, "listed as known but no longer there (take them off the list): " + string.Join(", ", paid));
    }

    [Fact]
    public void The_allowed_uses_form_no_cycle()
    {
        // Depth-first over the table: a folder met again while it is still being walked closes a cycle.
        var state = new Dictionary<string, bool>();   // false = being walked, true = done
        string? Cycle(string folder, string path)
        {
            if (state.TryGetValue(folder, out bool done)) return done ? null : path;
            state[folder] = false;
            foreach (var used in MayUse.GetValueOrDefault(folder, []))
                if (Cycle(used, path + " -> " + used) is string found) return found;
            state[folder] = true;
            return null;
        }
        foreach (var folder in MayUse.Keys)
            if (Cycle(folder, folder) is string cycle) Assert.Fail("the allowed uses go round: " + cycle);
    }

    [Fact]
    public void The_engine_references_no_app_code_and_carries_no_app_name()
    {
        var engine = typeof(Engine.Scene.World).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == App.GetName().Name);
        var named = FolderReferences.StringLiterals(engine)
            .Where(s => s.Contains("fluidsim", StringComparison.OrdinalIgnoreCase)).Distinct().ToList();
        Assert.True(named.Count == 0, "app names in the engine: " + string.Join(" | ", named));
    }
}
