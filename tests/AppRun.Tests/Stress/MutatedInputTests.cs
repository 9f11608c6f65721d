/*
 * Fuzzes four readers: the profile, the preferences, the text table and the touch script. Each
 * test supplies seed inputs and a check, and Fuzz mutates the seeds, runs the check on each result
 * and times it. A check reports failure by throwing, so an exception the reader is not expected to
 * raise fails the test just as an assertion does. File readers get a new temporary folder per
 * input, while touch scripts are parsed from memory. Log echo, engine state and the data folder
 * are process-wide, so they are put back after use and the class stays in the sequential "Stress"
 * collection.
 */
using System.Diagnostics;
using System.Text;
using Engine.Hosting;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using fluidsim;
using TarvelTools;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace AppRun.Tests.Stress;

/// <summary>
/// Thousands of damaged variants of real files, each fed to the reader that meets it in the field.
/// Every one must end in a loaded file or one clear error, within a time limit, and a damaged user
/// file must be kept aside byte for byte.
/// </summary>
[Collection("Stress")]
[Trait("Category", "Stress")]
public class MutatedInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// Covers one whole check, including its temporary folder and assertions, not the reader alone.
    /// </summary>
    static readonly TimeSpan PerInputLimit = TimeSpan.FromSeconds(5);

    /// <summary>Runs <paramref name="check"/> on every mutated input, with the seed in any failure message.</summary>
    void Fuzz(string what, byte[][] seeds, Action<byte[], LogCapture> check)
    {
        int seed = StressScale.Seed ^ what.GetHashCode(StringComparison.Ordinal);
        var mutator = new Mutator(seed);
        bool echo = Log.EchoToStderr;
        // The echo flag is global, so its old value is kept in a local and restored in the finally
        // block even when an input fails.
        Log.EchoToStderr = false;
        var log = new LogCapture(thisThreadOnly: true);
        var total = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        try
        {
            for (int i = 0; i < StressScale.MutatedInputs; i++)
            {
                var kind = mutator.Pick();
                // Seeds are taken in turn, each paired with its successor and wrapping at the end:
                // with three seeds, input 2 gets seeds 2 and 0, and input 3 gets 0 and 1. A single
                // seed would be paired with itself.
                byte[] input = mutator.Mutate(seeds[i % seeds.Length], seeds[(i + 1) % seeds.Length], kind);
                // Without this, a check that counts or searches log lines could be satisfied, or
                // failed, by what an earlier input logged.
                log.Clear();
                var watch = Stopwatch.StartNew();
                try { check(input, log); }
                catch (Exception e)
                {
                    // Wraps the whole exception, stack trace included, because the index and
                    // mutation kind are known only here. The first failure ends the loop.
                    throw new Xunit.Sdk.XunitException($"{what}: input {i} ({kind}, FLUIDSIM_STRESS_SEED={StressScale.Seed}) failed: {e}");
                }
                watch.Stop();
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
                // Judged once the check has returned, so a slow input is reported with its real
                // duration rather than cut off.
                Assert.True(watch.Elapsed < PerInputLimit, $"{what}: input {i} ({kind}) took {watch.Elapsed.TotalSeconds:F1} s");
            }
        }
        finally
        {
            log.Dispose();
            Log.EchoToStderr = echo;
        }
        output.WriteLine($"{what}: {StressScale.MutatedInputs} inputs in {total.Elapsed.TotalSeconds:F1} s, slowest {slowest.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// The trailing wildcard accepts whatever follows ".bad", so the callers can assert how many
    /// copies were put aside.
    /// </summary>
    static string[] AsideFiles(string folder, string name) => Directory.GetFiles(folder, name + ".bad*");

    [Fact]
    public void Damaged_profiles_are_kept_aside_and_replaced_by_a_sound_one()
    {
        var saved = new GameData { MusicValue = 0.5f, isBuyAuto = true };
        saved.SettingData.IsSaveSetting = true;
        (saved.SettingData.simResolution, saved.SettingData.dyeResolution, saved.SettingData.curl) = (128, 512, 30);
        (saved.SettingData.autoPlay, saved.SettingData.countAutoPlay, saved.SettingData.densityDissipation) = (true, 5, 0.97f);
        byte[][] seeds = [ProfileJson.WriteUtf8(saved), ProfileJson.WriteUtf8(new GameData()), File.ReadAllBytes(AssetPath("DefaultProfile.json"))];

        Fuzz("profile", seeds, (input, log) =>
        {
            using var dir = new TempDir();
            string path = dir.File("MainProfile.json");
            File.WriteAllBytes(path, input);
            // Decoded as the store reads text files: UTF-8, stray bytes replaced, byte-order marks honoured.
            bool readable = TryParseProfile(File.ReadAllText(path, new UTF8Encoding(false)));
            EngineLoop.ResetState();
            DataFolder.Configure(dir.Path);
            try
            {
                var store = DataManager.Instance;
                store.Init("MainProfile", false, null);
                // The value is not needed. Init and this read both precede the folder listing, so
                // whichever of them loads the file, a copy put aside already exists when it is
                // counted.
                _ = store.GetCurrentData;

                string[] aside = AsideFiles(dir.Path, "MainProfile.json");
                // The parser's own verdict, taken before the store touched the file, decides which
                // outcome is required: no copy aside for readable text, exactly one for the rest.
                if (readable)
                {
                    Assert.Empty(aside);
                }
                else
                {
                    Assert.Single(aside);
                    Assert.Equal(input, File.ReadAllBytes(aside[0]));
                    Assert.Contains(log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains("MainProfile.json", StringComparison.Ordinal));
                    // A sound profile took the damaged one's place.
                    ProfileJson.Read(File.ReadAllText(path));
                }
            }
            finally
            {
                EngineLoop.ResetState();
                DataFolder.Configure(null);
            }
        });
    }

    /// <summary>
    /// Only ProfileFormatException counts as "unreadable"; any other exception escapes to Fuzz and
    /// fails the input, so the parser is tested here too.
    /// </summary>
    static bool TryParseProfile(string text)
    {
        try
        {
            ProfileJson.Read(text);
            return true;
        }
        catch (ProfileFormatException) { return false; }
    }

    [Fact]
    public void Damaged_preference_files_are_kept_aside_and_the_store_starts_empty()
    {
        byte[][] seeds =
        [
            Encoding.UTF8.GetBytes("{\n  \"PrivacyPolicyAccepted\": 1,\n  \"FirstStart\": 1,\n  \"FluidAvailable3\": 1,\n  \"AllColorMode\": 0,\n  \"WallpaperColorId\": 7\n}"),
            Encoding.UTF8.GetBytes("{\"WallpaperMode\":2,\"FluidAvailable12\":1}"),
        ];
        Fuzz("preferences", seeds, (input, log) =>
        {
            using var dir = new TempDir();
            string path = dir.File(PreferenceStore.DefaultFileName);
            File.WriteAllBytes(path, input);
            var store = new PreferenceStore(path);
            string[] aside = AsideFiles(dir.Path, PreferenceStore.DefaultFileName);
            // Unlike the profile test, nothing predicts the verdict: the store may accept or
            // reject the input, but the folder, contents and log must agree with its choice.
            if (aside.Length == 0)
            {
                // Read as sound: the file is untouched and every key reads back.
                Assert.Equal(input, File.ReadAllBytes(path));
                // The values are unknown after mutation, so the check is only that no key the
                // store lists makes GetInt throw.
                foreach (string key in store.Keys) _ = store.GetInt(key);
            }
            else
            {
                Assert.Single(aside);
                Assert.Equal(input, File.ReadAllBytes(aside[0]));
                Assert.Equal(0, store.Count);
                // Exactly one line above Info: neither a silent loss nor repeated warnings for one
                // file.
                Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
            }
        });
    }

    [Fact]
    public void Damaged_text_tables_load_or_fail_with_one_error_naming_the_file()
    {
        byte[] real = File.ReadAllBytes(AssetPath("Localization.xml"));
        byte[] small = Encoding.UTF8.GetBytes("<root>\n  <Play EN=\"Play\" RU=\"Играть\" CN=\"开始\" JP=\"プレイ\" DE=\"Spielen\" PT=\"Jogar\"/>\n  <Shop EN=\"Shop\" RU=\"Магазин\" CN=\"商店\" JP=\"ショップ\" DE=\"Laden\" PT=\"Loja\"/>\n</root>");
        Fuzz("text table", [real, small], (input, log) =>
        {
            using var dir = new TempDir();
            File.WriteAllBytes(dir.File("Localization.xml"), input);
            var table = new TarvelTextSource { resource = "Localization", ResourceFolder = dir.Path, SystemLanguage = "ru-RU" };
            try
            {
                table.Init(true);
                Assert.True(table.IsInited);
                // Reads each index up to KeysTotal, so an entry that loaded but cannot be looked
                // up fails here.
                for (int k = 0; k < table.KeysTotal; k++) _ = table.GetLocalText(k);
            }
            catch (LocalizationLoadException e)
            {
                // A failed load must not leave the table claiming to be ready.
                Assert.False(table.IsInited);
                Assert.Contains("Localization", e.Message, StringComparison.Ordinal);
            }
        });
    }

    [Fact]
    public void Damaged_touch_scripts_parse_or_fail_with_the_line_number()
    {
        byte[][] seeds =
        [
            File.ReadAllBytes(Path.Combine(RepoRoot(), "docs", "scripts", "s-drag-540x960.txt")),
            Encoding.UTF8.GetBytes("# a drag\n2 0 began 100 200\n30 0 moved 400 700\n40 0 ended 400 700\n"),
        ];
        Fuzz("touch script", seeds, (input, log) =>
        {
            // Invalid bytes become replacement characters instead of throwing, so the parser meets
            // every input as text.
            string text = Encoding.UTF8.GetString(input);
            try
            {
                var script = TouchScript.Parse(text, "fuzz.txt");
                // Also passes for a script with no events, which is a valid result of a mutation.
                Assert.All(script.Events, e => Assert.True(e.Frame >= 1 && e.Line >= 1));
            }
            catch (TouchScriptException e)
            {
                // The message must open with the name given to Parse and a line number, as in
                // "fuzz.txt:3: ".
                Assert.Matches(@"^fuzz\.txt:\d+: ", e.Message);
                // As the console prints it: one line of readable length however long the bad token.
                string line = ConsoleLine.Of(e.Message);
                Assert.DoesNotContain('\n', line);
                Assert.True(line.Length <= ConsoleLine.MaxLine + 40, $"error line of {line.Length} characters");
            }
        });
    }

    internal static string AssetPath(string name) => Path.Combine(AppContext.BaseDirectory, "assets", name);

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, since the
    /// sample script is read from the source tree, not from the build output.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fluidsim.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The harness's in-process parts, one at a time: they set the engine's process-wide state (data folder, log echo).</summary>
[CollectionDefinition("Stress")]
public sealed class StressCollection { }
