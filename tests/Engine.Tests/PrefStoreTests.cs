/*
 * Checks that settings outlive the store object that wrote them. Tests write through one
 * PrefStore, or put raw text in the file, and then open a store on the same path, so the values
 * compared have passed through the disk. xUnit makes a new instance of the class for each test
 * case, which gives each one its own temporary folder, and Dispose deletes it.
 */
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;

namespace Vizovudive.Engine.Tests;

public sealed class PrefStoreTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("vizo-prefs-");

    private string FilePath => Path.Combine(_folder.FullName, PrefStore.DefaultFileName);

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Values_survive_a_restart_by_kind_and_deletes_stick()
    {
        var prefs = new PrefStore(FilePath);
        prefs.SetString("Username", "ann \"quoted\" ünï");
        prefs.SetInt("SliderSound", 1);
        prefs.SetInt("Counter", -5);
        prefs.SetString("Gone", "x");
        // The key is written first and then deleted, so a delete that stayed in memory would show
        // up in the reopened store.
        prefs.DeleteKey("Gone");

        var again = new PrefStore(FilePath);
        Assert.Equal("ann \"quoted\" ünï", again.GetString("Username"));
        Assert.Equal(1, again.GetInt("SliderSound"));
        Assert.Equal(-5, again.GetInt("Counter"));
        Assert.False(again.HasKey("Gone"));
        // Read as the other kind, a key gives the default.
        Assert.Equal(9, again.GetInt("Username", 9));
        Assert.Equal("d", again.GetString("Counter", "d"));
        Assert.Equal("", again.GetString("Missing"));
        Assert.Equal(["settings.json"], _folder.GetFiles().Select(f => f.Name)); // no temporary file left behind

        again.DeleteAll();
        Assert.Empty(new PrefStore(FilePath).Keys);
    }

    [Fact]
    public void Without_auto_save_changes_wait_for_save()
    {
        var prefs = new PrefStore(FilePath) { AutoSave = false };
        prefs.SetString("A", "1");
        // A second store sees only the file, where the unsaved key has not arrived yet.
        Assert.False(new PrefStore(FilePath).HasKey("A"));
        prefs.Save();
        Assert.True(new PrefStore(FilePath).HasKey("A"));
    }

    /// <summary>
    /// In order: an object that is cut off, valid JSON whose root is not an object, control
    /// characters, and a complete object followed by extra text.
    /// </summary>
    [Theory]
    [InlineData("{ \"Username\": \"ann\", ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"a\": 1 } trailing")]
    public void A_corrupt_file_is_logged_kept_aside_and_replaced_by_empty_settings(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = new TestSupport.LogCapture();

        var prefs = new PrefStore(FilePath);

        Assert.Empty(prefs.Keys);
        Assert.True(log.Has(LogLevel.Error, "is corrupt"));
        // Single returns the one match, so the old content can be compared with what was kept.
        var aside = Assert.Single(_folder.GetFiles("settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside.FullName));
        prefs.SetString("Username", "bob");
        Assert.Equal("bob", new PrefStore(FilePath).GetString("Username"));
    }

    [Fact]
    public void Values_of_other_kinds_are_ignored_with_a_warning()
    {
        // 99999999999 is above the int limit of 2147483647 and the longer number overflows a long
        // too, so only "Text" and "Int" remain.
        File.WriteAllText(FilePath, """{ "Text": "t", "Real": 1.5, "Big": 99999999999, "Huge": 123456789012345678901234567890, "Flag": true, "Int": 3 }""");
        using var log = new TestSupport.LogCapture();
        var prefs = new PrefStore(FilePath);
        // Sorting makes the comparison independent of the order in which the store lists its keys.
        Assert.Equal(["Text", "Int"], prefs.Keys.OrderByDescending(k => k));
        Assert.True(log.Has(LogLevel.Warning, "\"Real\""));
    }

    [Fact]
    public void Changes_from_several_threads_all_reach_the_file()
    {
        var prefs = new PrefStore(FilePath);
        // No key is shared between workers, so 8 x 40 = 320 must be found afterwards; a lost
        // update would lower the count.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (var i = 0; i < 40; i++)
                prefs.SetInt($"T{t}-{i}", i);
        });

        var again = new PrefStore(FilePath);
        Assert.Equal(8 * 40, again.Keys.Count);
        Assert.Equal(39, again.GetInt("T7-39"));
        Assert.Equal(["settings.json"], _folder.GetFiles().Select(f => f.Name));
    }
}
