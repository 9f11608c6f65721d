using System.Diagnostics;
using System.Runtime.CompilerServices;
using fluidsim;

namespace AppRun.Tests;

/// <summary>
/// This test assembly run again as a child process that plays one role (a writer saving in a loop,
/// a long run of the main scene) instead of the tests: the role is named by <see cref="Variable"/>,
/// and the module initializer below hands the process to it before anything else of the assembly runs.
/// </summary>
static class TestChild
{
    public const string Variable = "FLUIDSIM_TEST_CHILD";

    /// <summary>The roles a child can play: each returns the child's exit code.</summary>
    static readonly Dictionary<string, Func<int>> Roles = new(StringComparer.Ordinal)
    {
        [Shell.SaveLoop.Role] = Shell.SaveLoop.SaveForever,
        [Stress.EnduranceRun.Role] = Stress.EnduranceRun.Run,
        [Storage.WriterTurnsTests.Role] = Storage.WriterTurnsTests.SaveMany,
    };

    /// <summary>Starts a child playing <paramref name="role"/> with <paramref name="dataDir"/> as its data folder; its standard streams are redirected.</summary>
    public static Process Start(string role, string? dataDir = null, IDictionary<string, string>? env = null, bool input = false)
    {
        if (!Roles.ContainsKey(role)) throw new ArgumentException($"no child role '{role}'", nameof(role));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input };
        psi.ArgumentList.Add(typeof(TestChild).Assembly.Location);
        psi.Environment[Variable] = role;
        if (dataDir != null) psi.Environment[AppOptions.Description.DataFolderVariable!] = dataDir;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>The data folder the parent gave the child.</summary>
    public static string DataFolder => Environment.GetEnvironmentVariable(AppOptions.Description.DataFolderVariable!)
        ?? throw new InvalidOperationException("the child was started without a data folder");

    // Runs before anything else of this assembly; only acts in a child started by Start.
    [ModuleInitializer]
    internal static void RunAsChild()
    {
        string? role = Environment.GetEnvironmentVariable(Variable);
        if (role == null) return;
        int code;
        try
        {
            if (Roles.TryGetValue(role, out var body)) code = body();
            else
            {
                Console.Error.WriteLine($"no child role '{role}'");
                code = 2;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"child '{role}' failed: {e}");
            code = 1;
        }
        Console.Out.Flush();
        Environment.Exit(code);
    }
}
