namespace fluidsim.Platform;

/// <summary>What the analytics dependency check reports.</summary>
public enum DependencyStatus
{
    Available,
    Disabled,
    Invalid,
    Missing,
    PermissionDenied,
    Updating,
    UpdateRequired,
    Other,
}

/// <summary>
/// Desktop stand-in for the analytics SDK: its dependency check completes on a worker thread and
/// reports <see cref="DependencyStatus.Available"/>, unless the environment variable
/// FLUIDSIM_ANALYTICS_STATUS names another status (any name that is not a status reports
/// <see cref="DependencyStatus.Other"/>), or is "throw": then the check fails with an exception.
/// </summary>
public static class AnalyticsSdk
{
    public const string StatusVariable = "FLUIDSIM_ANALYTICS_STATUS";

    /// <summary>The value of <see cref="StatusVariable"/> that makes the check throw.</summary>
    public const string ThrowValue = "throw";

    /// <summary>Checks the SDK's dependencies and fixes what it can, off the calling thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        string? configured = Environment.GetEnvironmentVariable(StatusVariable);
        return Task.Run(() => string.Equals(configured?.Trim(), ThrowValue, StringComparison.OrdinalIgnoreCase)
            ? throw new InvalidOperationException($"the dependency check failed ({StatusVariable}={ThrowValue})")
            : StatusFrom(configured));
    }

    internal static DependencyStatus StatusFrom(string? configured)
    {
        if (string.IsNullOrWhiteSpace(configured)) return DependencyStatus.Available;
        return Enum.TryParse(configured.Trim(), ignoreCase: true, out DependencyStatus status) && Enum.IsDefined(status)
            ? status
            : DependencyStatus.Other;
    }
}
