namespace Engine.Services;

/// <summary>
/// The development-build switch: on when the host passes --dev, or when the app's environment
/// variable (<see cref="Describe"/>) is set to 1. It turns on debug defaults and placeholder ads in the app.
/// </summary>
public static class DevBuild
{
    /// <summary>The app's environment variable for the switch, or null when it has none.</summary>
    public static string? EnvironmentVariable { get; private set; }

    /// <summary>Takes the app's environment variable for the switch (the host does this first).</summary>
    public static void Describe(string? environmentVariable) => EnvironmentVariable = environmentVariable;

    static string? EnvironmentValue() => EnvironmentVariable == null ? null : Environment.GetEnvironmentVariable(EnvironmentVariable);

    static bool? _isOn;

    /// <summary>Whether this is a development build. Until the host calls <see cref="Configure"/>, read from the environment.</summary>
    public static bool IsOn
    {
        get => _isOn ??= FromEnvironment(EnvironmentValue());
        set => _isOn = value;
    }

    /// <summary>Called by the host with the --dev flag; the environment variable also turns the switch on.</summary>
    public static void Configure(bool devFlag) =>
        _isOn = devFlag || FromEnvironment(EnvironmentValue());

    internal static bool FromEnvironment(string? value) => value?.Trim() == "1";
}
