/*
 * Covers the analytics start-up: how a configured text becomes a dependency status, and how the
 * result of the check reaches the log. The first class calls the parser directly and needs no
 * host. The second puts the status into an environment variable, calls Init and steps frames one
 * at a time, to show that the check runs in the background while its failure is logged on the main
 * thread.
 */
using Engine.Services;
using fluidsim;
using fluidsim.Platform;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

public class AnalyticsStatusTests
{
    /// <summary>
    /// Null and empty text count as Available, and spaces around a name are ignored. The "42" case
    /// matters because .NET's enum parsing accepts plain numbers, which must come out as Other
    /// here.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData("", DependencyStatus.Available)]
    [InlineData("Available", DependencyStatus.Available)]
    [InlineData("missing", DependencyStatus.Missing)]
    [InlineData(" UpdateRequired ", DependencyStatus.UpdateRequired)]
    [InlineData("no-such-status", DependencyStatus.Other)]
    [InlineData("42", DependencyStatus.Other)]
    public void The_stand_in_reports_the_status_named_in_the_environment(string? configured, DependencyStatus expected)
    {
        Assert.Equal(expected, AnalyticsSdk.StatusFrom(configured));
    }
}

[Collection("GL")]
public class AnalyticsStartTests(GlHost gl)
{
    /// <summary>
    /// In the "throw" case the check itself fails: the status is reported as Other and the
    /// exception's text is logged too. With null nothing may be logged as an error.
    /// </summary>
    [Theory]
    [InlineData("Missing", "Could not resolve all Firebase dependencies: Missing", null)]
    [InlineData("throw", "Could not resolve all Firebase dependencies: Other", "InvalidOperationException: the dependency check failed")]
    [InlineData(null, null, null)]
    public void The_dependency_check_completes_off_the_main_thread_and_its_failure_is_logged_on_it(
        string? status, string? expectedError, string? expectedException) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        int mainThread = Environment.CurrentManagedThreadId;
        using var log = new LogCapture();
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block.
        string? before = Environment.GetEnvironmentVariable(AnalyticsSdk.StatusVariable);
        Environment.SetEnvironmentVariable(AnalyticsSdk.StatusVariable, status);
        try
        {
            var analytics = AnalyticTarvel.Instance;
            analytics.Init();
            Assert.True(analytics.SceneObject.SurvivesSceneLoad);
            // Init alone doesn't start the check; the task appears during the next frame.
            Assert.Null(analytics.DependencyCheck);
            h.RunFrames(1);
            // Waiting here blocks the main thread without running a frame, so the finished check
            // can't have its report delivered yet.
            Assert.True(analytics.DependencyCheck!.Wait(10_000));
            // The report waits in the main-thread queue for the next frame.
            Assert.Empty(scope.Lines(LogLevel.Error));
            h.RunFrames(1);
            if (expectedError != null)
            {
                Assert.Contains(expectedError, scope.Lines(LogLevel.Error));
                // Assert.All passes on an empty sequence, which is why the message's presence is
                // checked separately above.
                Assert.All(log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not resolve", StringComparison.Ordinal)),
                    l => Assert.Equal(mainThread, l.Thread));
            }
            else Assert.Empty(scope.Lines(LogLevel.Error));
            if (expectedException != null)
                Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains(expectedException, StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AnalyticsSdk.StatusVariable, before);
        }
    });
}
