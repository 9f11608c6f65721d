/*
 * Checks where the program keeps its data and that preferences follow that choice. The first class
 * tests the selection rules, passing the environment values as arguments so that the real
 * environment does not matter. The second uses the process-wide DataFolder and Preferences with
 * real temporary folders, and clears the configured folder after each test.
 */
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

public class DataFolderResolveTests
{
    /// <summary>
    /// The first usable column wins, and empty or blank text counts as unset. The first two are
    /// used as they stand, while the app's folder name is added to XDG_DATA_HOME and to the home
    /// default. A relative XDG_DATA_HOME is ignored, so that row falls through to home.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> Cases => new()
    {
        // override, the app's variable, XDG_DATA_HOME, home => folder ({name}: the app's folder name)
        { "/cli/dir", "/env/dir", "/xdg", "/home/u", "/cli/dir" },
        { null, "/env/dir", "/xdg", "/home/u", "/env/dir" },
        { "", "/env/dir", "/xdg", "/home/u", "/env/dir" },
        { null, null, "/xdg", "/home/u", "/xdg/{name}" },
        { null, "  ", "/xdg", "/home/u", "/xdg/{name}" },
        { null, null, "relative/xdg", "/home/u", "/home/u/.local/share/{name}" },
        { null, null, null, "/home/u", "/home/u/.local/share/{name}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folder_follows_command_line_then_environment_then_xdg(string? cli, string? env, string? xdg, string? home, string expected)
    {
        Assert.Equal(expected.Replace("{name}", DataFolder.FolderName), DataFolder.Resolve(cli, env, xdg, home));
    }

    [Fact]
    public void Without_a_home_there_is_no_default_folder()
    {
        Assert.Throws<NoHomeException>(() => DataFolder.Resolve(null, null, null, null));
        // The relative XDG value is skipped and the empty home counts as none, so nothing is left
        // to choose from.
        Assert.Throws<NoHomeException>(() => DataFolder.Resolve(null, null, "relative/xdg", ""));
        // A missing home matters only when the home default is needed; an absolute XDG folder is
        // enough.
        Assert.Equal("/xdg/" + DataFolder.FolderName, DataFolder.Resolve(null, null, "/xdg", null));
    }

    [Fact]
    public void Home_is_HOME_when_that_folder_exists_else_the_accounts_home()
    {
        // Real folders are needed because HomeFolder checks that the folder exists.
        using var home = new TempDir();
        using var account = new TempDir();
        string missing = Path.Combine(home.Path, "gone");
        // HOME is passed over when it is null, empty, missing or relative. The account's folder
        // has to exist too, otherwise the result is null.
        var cases = new (string? Home, string? Account, string? Expected)[]
        {
            (home.Path, account.Path, home.Path),
            (null, account.Path, account.Path),
            ("", account.Path, account.Path),
            (missing, account.Path, account.Path),
            ("relative", account.Path, account.Path),
            (missing, missing, null),
            (null, null, null),
        };
        foreach (var (h, a, expected) in cases)
            Assert.Equal(expected, DataFolder.HomeFolder(h, () => a));
    }

    [Fact]
    public void Relative_override_becomes_absolute()
    {
        // Unlike a relative XDG_DATA_HOME, a relative override is accepted and resolved against
        // the current directory.
        Assert.Equal(Path.GetFullPath("some/dir"), DataFolder.Resolve("some/dir", null, null, "/home/u"));
    }
}

/// <summary>The process-wide data folder and preferences; these tests run one after another in this class.</summary>
public class DataFolderAndPreferencesTests : IDisposable
{
    public void Dispose()
    {
        // The setting is static, so without this the next test would start with a folder that has
        // been deleted.
        DataFolder.Configure(null);
    }

    [Fact]
    public void Configured_folder_is_created_on_first_use_and_holds_the_preferences_file()
    {
        using var dir = new TempDir();
        string target = Path.Combine(dir.Path, "data");
        DataFolder.Configure(target);
        // Configure only records the path; the folder appears with the first use of the
        // preferences below.
        Assert.False(Directory.Exists(target));

        Preferences.SetInt("PrivacyPolicyAccepted", 1);
        Assert.True(Directory.Exists(target));
        Assert.True(Preferences.Save());
        Assert.True(File.Exists(Path.Combine(target, "preferences.json")));
        Assert.Equal(Path.Combine(target, "MainProfile.json"), DataFolder.Combine("MainProfile.json"));
    }

    [Fact]
    public void Preferences_follow_the_configured_folder_and_unsaved_changes_are_dropped_on_switch()
    {
        using var first = new TempDir();
        using var second = new TempDir();

        DataFolder.Configure(first.Path);
        Preferences.SetInt("WallpaperMode", 2);
        Preferences.Save();
        // Set after Save, so it exists only in memory and must not survive the switch of folders.
        Preferences.SetInt("Unsaved", 1);

        DataFolder.Configure(second.Path);
        Assert.False(Preferences.HasKey("WallpaperMode"));

        // Going back reads the first folder from disk again, so the saved value 2 returns and the
        // unsaved key does not.
        DataFolder.Configure(first.Path);
        Assert.Equal(2, Preferences.GetInt("WallpaperMode", 0));
        Assert.False(Preferences.HasKey("Unsaved"));

        // Load re-reads a folder directly.
        var other = PreferenceStore.InFolder(second.Path);
        // A separate store writes to the second folder while Preferences still points at the
        // first, so the value 9 can reach Preferences only through Load.
        other.SetInt("FromElsewhere", 9);
        other.Save();
        Preferences.Load(second.Path);
        Assert.Equal(9, Preferences.GetInt("FromElsewhere"));
    }
}
