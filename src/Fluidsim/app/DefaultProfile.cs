namespace fluidsim;

/// <summary>
/// The authored starting profile: the profile store begins a new profile from <see cref="profileData"/>.
/// Stored as an asset file in the profile format, wrapped as {"profileData": {...}}.
/// </summary>
public class DefaultProfile
{
    public const string AssetFileName = "DefaultProfile.json";

    public GameData profileData = new();

    /// <summary>Reads the asset; a missing or malformed asset is an error of the build and throws.</summary>
    public static DefaultProfile FromFile(string path)
    {
        string text = File.ReadAllText(path);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        if (!doc.RootElement.TryGetProperty("profileData", out var inner) || inner.ValueKind != System.Text.Json.JsonValueKind.Object)
            throw new ProfileFormatException($"{path}: no \"profileData\" object");
        return new DefaultProfile { profileData = ProfileJson.Read(inner.GetRawText()) };
    }

    /// <summary>The asset shipped with the app.</summary>
    public static DefaultProfile FromAssets() =>
        Engine.Storage.AppDataException.Load(Path.Combine(AppContext.BaseDirectory, "assets", AssetFileName), ReadAsset);

    static DefaultProfile ReadAsset(string path)
    {
        try { return FromFile(path); }
        catch (ProfileFormatException e) { throw new FormatException(e.Message, e); }
    }
}
