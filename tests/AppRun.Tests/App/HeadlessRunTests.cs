/*
 * Checks the app from outside, through its exit code, its standard error and the screenshot file
 * it leaves. Each test makes its own temporary data folder, starts the app through RunApp and
 * asserts on the returned tuple, so the tests share no state.
 */
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.App;

/// <summary>Runs the app executable as a separate process, the way users and CI do.</summary>
public class HeadlessRunTests
{
    internal static string AppDll() => AppProcess.AppDll();

    internal static (int Code, string Out, string Err) RunApp(string dataDir, params string[] args) => RunApp(dataDir, null, args);

    /// <summary>
    /// Turns the AppProcess result into a tuple; a null env adds no variables.
    /// </summary>
    internal static (int Code, string Out, string Err) RunApp(string dataDir, IDictionary<string, string>? env, params string[] args)
    {
        // Allows the process 120,000 ms, which is two minutes.
        var r = AppProcess.Run(dataDir, args, env, timeoutMs: 120_000);
        return (r.Code, r.Out, r.Err);
    }

    [Fact]
    public void Headless_run_writes_a_png_of_the_asked_size()
    {
        using var dir = new TempDir();
        string png = dir.File("shot.png");
        // Width and height differ, so swapped dimensions would fail the test.
        var (code, _, err) = RunApp(dir.Path, "--headless", "--frames", "5", "--size", "320x200", "--screenshot", png);
        Assert.True(code == 0, err);
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png));
        Assert.Equal((320, 200), (img.Width, img.Height));
    }

    [Fact]
    public void A_malformed_script_exits_2_naming_the_line_and_runs_nothing()
    {
        using var dir = new TempDir();
        string script = dir.File("bad.txt");
        File.WriteAllText(script, "1 0 began 1 1\n2 0 wiggle 1 1\n");
        string png = dir.File("never.png");
        var (code, _, err) = RunApp(dir.Path, "--headless", "--frames", "3", "--script", script, "--screenshot", png);
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:2: phase 'wiggle'", err);
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void Without_an_OpenGL_3_3_context_the_app_says_so_in_one_line_and_exits_1()
    {
        using var dir = new TempDir();
        // Mesa reads this variable and reports OpenGL 3.0, which is below the 3.3 the app needs.
        var env = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" };
        var (code, _, err) = RunApp(dir.Path, env, "--headless", "--frames", "2");
        Assert.Equal(1, code);
        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("fluidsim: no OpenGL 3.3 core context available", lines[0]);
    }
}
