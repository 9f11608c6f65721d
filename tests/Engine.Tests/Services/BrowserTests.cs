/*
 * Checks which addresses may be opened in a browser, how the development switch is read, and how a
 * quit request behaves. The browser tests replace the static launcher with one that records
 * addresses, so nothing is really opened. Browser, DevBuild and App keep process-wide state, so
 * the tests put it back when they finish.
 */
using Engine.Services;
using TestSupport;
using Xunit;

namespace Engine.Tests.ServiceTests;

public class BrowserTests : IDisposable
{
    readonly List<string> _opened = new();
    readonly LogCapture _log = new();

    /// <summary>
    /// xUnit creates a new instance per test case, so each case starts with a fresh launcher and an
    /// empty list.
    /// </summary>
    public BrowserTests() => Browser.Launcher = url => { _opened.Add(url); return true; };

    public void Dispose()
    {
        Browser.Launcher = null;
        _log.Dispose();
    }

    /// <summary>
    /// The launcher gets the parsed form, not the raw text: outer spaces are cut, scheme and host
    /// become lower case, and an empty path becomes "/". Path, query and fragment are kept.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy-policy", "https://example.org/privacy-policy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  HTTPS://Example.org/a?b=1&c=d#top ", "https://example.org/a?b=1&c=d#top")]
    public void Web_addresses_are_handed_to_the_launcher(string url, string launched)
    {
        Assert.True(Browser.Open(url));
        Assert.Equal(new[] { launched }, _opened);
        Assert.Empty(_log.At(LogLevel.Warning, "Browser:"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("example.org/privacy")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("http://")]
    public void Anything_else_is_refused_with_one_warning_naming_it(string? url)
    {
        Assert.False(Browser.Open(url));
        Assert.Empty(_opened);
        var warnings = _log.At(LogLevel.Warning, "Browser:");
        Assert.Single(warnings);
        // The quotes keep an empty address visible: null and "" both appear as a bare pair of
        // quotes.
        Assert.Contains($"\"{url}\"", warnings[0]);
    }

    [Fact]
    public void Launch_failure_returns_false_with_a_warning()
    {
        Browser.Launcher = _ => false;
        Assert.False(Browser.Open("https://example.org/x"));
        Assert.Single(_log.At(LogLevel.Warning, "https://example.org/x"));
    }
}

public class DevBuildAndQuitTests
{
    /// <summary>
    /// Surrounding spaces are ignored, and any text other than "1", including "yes", leaves the
    /// switch off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1 ", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("yes", false)]
    public void Environment_switch_reads_only_1_as_on(string? value, bool on)
    {
        Assert.Equal(on, DevBuild.FromEnvironment(value));
    }

    [Fact]
    public void Dev_flag_turns_the_switch_on()
    {
        bool before = DevBuild.IsOn;
        try
        {
            DevBuild.Configure(devFlag: true);
            Assert.True(DevBuild.IsOn);
            // The property can still be set after Configure, and the later value wins.
            DevBuild.IsOn = false;
            Assert.False(DevBuild.IsOn);
        }
        finally
        {
            DevBuild.IsOn = before;
        }
    }

    [Fact]
    public void Quit_sets_the_flag_and_raises_the_event_once()
    {
        int raised = 0;
        // A named function, so that the same handler can be removed again in the finally block.
        void OnQuit() => raised++;
        App.QuitRequested += OnQuit;
        try
        {
            Assert.False(App.IsQuitRequested);
            App.Quit();
            // The second call finds the request already made and does not raise the event again.
            App.Quit();
            Assert.True(App.IsQuitRequested);
            Assert.Equal(1, raised);

            App.ResetQuitRequest();
            Assert.False(App.IsQuitRequested);
        }
        finally
        {
            App.QuitRequested -= OnQuit;
            App.ResetQuitRequest();
        }
    }
}
