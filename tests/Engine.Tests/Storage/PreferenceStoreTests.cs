/*
 * Checks the integer preference store through real files: a store is opened on a temporary folder,
 * changed, saved, and opened again as a second instance that can know only what reached the disk.
 * SetInt changes memory and Save writes the file, so the order of those calls decides what the
 * second instance sees. Damaged files are fed in as theory data and must leave an empty, usable
 * store.
 */
using System.Globalization;
using Engine.Services;
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_save_and_reload_in_insertion_order_under_any_culture()
    {
        using var dir = new TempDir();
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        // Swedish prints negative numbers with U+2212; the file must not care.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            var store = PreferenceStore.InFolder(dir.Path);
            store.SetInt("WallpaperMode", 1);
            store.SetInt("FirstStart", -5);
            store.SetInt("FluidAvailable3", int.MaxValue);
            store.SetInt("AllColorMode", int.MinValue);
            store.SetInt("FirstStart", 7); // an existing key keeps its place
            Assert.True(store.Save());

            var again = PreferenceStore.InFolder(dir.Path);
            Assert.Equal(new[] { "WallpaperMode", "FirstStart", "FluidAvailable3", "AllColorMode" }, again.Keys);
            Assert.Equal(1, again.GetInt("WallpaperMode"));
            Assert.Equal(7, again.GetInt("FirstStart"));
            Assert.Equal(int.MaxValue, again.GetInt("FluidAvailable3"));
            // The fallback 3 must lose to the stored value, although that value is the smallest an
            // int can hold.
            Assert.Equal(int.MinValue, again.GetInt("AllColorMode", 3));
            Assert.True(again.HasKey("AllColorMode"));
            Assert.False(again.HasKey("PrivacyPolicyAccepted"));
            Assert.Equal(42, again.GetInt("PrivacyPolicyAccepted", 42));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_Save()
    {
        using var dir = new TempDir();
        var store = PreferenceStore.InFolder(dir.Path);
        store.SetInt("FirstStart", 1);
        Assert.False(File.Exists(store.FilePath));
        store.Save();

        store.SetInt("FirstStart", 2);
        store.SetInt("Other", 3);
        // The second instance still reads 1: the later 2 and the new key exist only in the memory
        // of the first.
        var reread = PreferenceStore.InFolder(dir.Path);
        Assert.Equal(1, reread.GetInt("FirstStart"));
        Assert.False(reread.HasKey("Other"));
    }

    /// <summary>
    /// One bad entry condemns the whole file. 3000000000 is a valid JSON number but exceeds
    /// int.MaxValue, 2147483647, and the case with "Nested" has a good FirstStart that is not
    /// rescued either.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "not json at all",
        "{\"FirstStart\": 1",
        "[1, 2, 3]",
        "42",
        "{\"FirstStart\": \"1\"}",
        "{\"FirstStart\": 1.5}",
        "{\"FirstStart\": 3000000000}",
        "{\"FirstStart\": true}",
        "{\"FirstStart\": 1, \"Nested\": {\"a\": 1}}",
        "{\"FirstStart\": null}",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty_with_one_warning(string content)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string file = Path.Combine(dir.Path, PreferenceStore.DefaultFileName);
        File.WriteAllText(file, content);

        var store = PreferenceStore.InFolder(dir.Path);

        Assert.Equal(0, store.Count);
        // The fallback -1 comes back, so nothing was salvaged from contents that held a usable
        // FirstStart.
        Assert.Equal(-1, store.GetInt("FirstStart", -1));
        Assert.False(File.Exists(file));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.DefaultFileName + ".bad-*"))));
        // The first check has no level filter and the second asks for warnings, so together they
        // allow one message about the folder, and it is a warning.
        Assert.Single(log.Containing(dir.Path));
        Assert.Single(log.At(LogLevel.Warning, dir.Path));

        // The store works normally afterwards.
        store.SetInt("FirstStart", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.InFolder(dir.Path).GetInt("FirstStart"));
    }

    [Fact]
    public void Sound_file_with_duplicate_keys_keeps_the_last_value_at_the_first_place()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, PreferenceStore.DefaultFileName), "{\"a\":1,\"b\":2,\"a\":3}");
        var store = PreferenceStore.InFolder(dir.Path);
        // Reading a:1, b:2, a:3 puts a first, then b, then overwrites a in its old place, which
        // gives the order a, b and the value 3.
        Assert.Equal(new[] { "a", "b" }, store.Keys);
        Assert.Equal(3, store.GetInt("a"));
    }
}
