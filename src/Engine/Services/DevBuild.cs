namespace Engine.Services;

/// <summary>
/// The development-build switch: on when the host passes --dev, or when FLUIDSIM_DEV=1 is set.
/// It turns on debug defaults and placeholder ads in the app.
/// </summary>
public static class DevBuild
{
    public const string EnvironmentVariable = "FLUIDSIM_DEV";

    static bool? _isOn;

    /// <summary>Whether this is a development build. Until the host calls <see cref="Configure"/>, read from the environment.</summary>
    public static bool IsOn
    {
        get => _isOn ??= FromEnvironment(Environment.GetEnvironmentVariable(EnvironmentVariable));
        set => _isOn = value;
    }

    /// <summary>Called by the host with the --dev flag; the environment variable also turns the switch on.</summary>
    public static void Configure(bool devFlag) =>
        _isOn = devFlag || FromEnvironment(Environment.GetEnvironmentVariable(EnvironmentVariable));

    internal static bool FromEnvironment(string? value) => value?.Trim() == "1";
}
