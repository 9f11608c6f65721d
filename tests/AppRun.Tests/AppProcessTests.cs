using System.Reflection;
using TestSupport;
using Xunit;

namespace AppRun.Tests;

public class AppProcessTests
{
    [Fact]
    public void The_app_run_as_a_process_is_the_build_of_the_configuration_under_test()
    {
        // The file the tests load the app's types from is the one run as a process, and it was built
        // in the test assembly's configuration.
        var app = typeof(fluidsim.Program).Assembly;
        Assert.Equal(Path.GetFullPath(app.Location), Path.GetFullPath(AppProcess.AppDll()));
        static string? Configuration(Assembly a) => a.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration;
        Assert.NotNull(Configuration(app));
        Assert.Equal(Configuration(typeof(AppProcessTests).Assembly), Configuration(app));
    }
}
