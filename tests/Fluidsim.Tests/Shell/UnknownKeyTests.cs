using Engine.Hosting;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

/// <summary>Keys a newer version wrote survive this version's saves, at any depth, byte for byte.</summary>
[Collection("GL")]
public class UnknownKeyTests(GlHost gl)
{
    // Each: where the key goes (an object key of the fresh profile, or "" for the top level) and the member's exact text.
    public static TheoryData<string, string> Members => new()
    {
        { "", "\"FutureKey\":42" },
        { "", "\"futureBlock\":{\"a\": [1, 2.50, -0e0],\"b\":\"caf\\u00e9 \\\"q\\\"\",\"c\":null}" },
        { "SettingData", "\"futureSetting\":1.000e-3" },
        { "SettingData", "\"futureList\":[true,{\"deep\":{\"deeper\":\"x\"}}]" },
        { "PlayerData", "\"futurePlayer\":\"\\ud83d\\ude00\"" },
    };

    static string WithMember(string objectKey, string member)
    {
        string fresh = ProfileFileTests.FreshProfile;
        if (objectKey == "") return fresh[..^1] + "," + member + "}";
        int open = fresh.IndexOf("\"" + objectKey + "\":{", StringComparison.Ordinal) + objectKey.Length + 4;
        return fresh[..open] + member + "," + fresh[open..];
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void An_unknown_key_survives_every_save_unchanged(string objectKey, string member) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        File.WriteAllText(scope.ProfilePath, WithMember(objectKey, member));
        EngineLoop.ResetState();
        var store = DataManager.Instance;
        store.Init("MainProfile", false, null);
        h.RunFrames(1);

        store.SetMusicValue(0.25f, true);
        Assert.Contains(member, File.ReadAllText(scope.ProfilePath));
        // Another process changes a value; this one's next save merges and still carries the key.
        var other = ProfileJson.Read(File.ReadAllText(scope.ProfilePath));
        other.isBuyAuto = true;
        File.WriteAllText(scope.ProfilePath, ProfileJson.Write(other));
        store.BuyMusic(true);
        string after = File.ReadAllText(scope.ProfilePath);
        Assert.Contains(member, after);
        var read = ProfileJson.Read(after);
        Assert.Equal((true, true, 0.25f), (read.isBuyAuto, read.isBuyMusic, read.MusicValue));
        Assert.Contains(member, ProfileJson.Write(ProfileJson.Copy(store.GetCurrentData)));
    });
}
