namespace AppRun.Tests.Stress;

/// <summary>
/// How hard the harness pushes: the suite's short form by default, the long form with
/// FLUIDSIM_STRESS=long. Every figure of the harness comes from here.
/// </summary>
static class StressScale
{
    public const string Variable = "FLUIDSIM_STRESS";

    public static bool IsLong => string.Equals(Environment.GetEnvironmentVariable(Variable), "long", StringComparison.OrdinalIgnoreCase);

    public static int Kills => IsLong ? 1000 : 200;
    public static int MutatedInputs => IsLong ? 10_000 : 2000;
    public static int EnduranceFrames => IsLong ? 100_000 : 20_000;

    /// <summary>A seed that differs per run unless FLUIDSIM_STRESS_SEED fixes it; failures print it.</summary>
    public static int Seed { get; } = int.TryParse(Environment.GetEnvironmentVariable("FLUIDSIM_STRESS_SEED"), out int s) ? s : Environment.TickCount;
}
