/*
 * Checks the settings store, a JSON file that several instances may have open at once. Open loads
 * the file, or sets a bad one aside under a .bad name and begins from defaults; the setters then
 * save at once, merging their keys into what is on disk, with a .lock file guarding the save. A
 * save that fails leaves the value in memory and a message in SaveError. Many tests reopen the
 * path with another store, since that shows what reached the disk.
 */
using System.Runtime.InteropServices;
using System.Text;
using Xiangqi.Engine;

namespace Xiangqi.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-settings-").FullName;

    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_give_their_defaults()
    {
        var store = SettingsStore.Open(FilePath, new Log(toStandardError: false));
        Assert.Equal(0, store.GetInt("score"));
        Assert.False(store.GetBool("setsound"));
        store.SetInt("score", 3);
        store.SetBool("setsound", true);

        var again = SettingsStore.Open(FilePath, new Log(toStandardError: false));
        Assert.Equal(3, again.GetInt("score"));
        Assert.True(again.GetBool("setsound"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Broken JSON, JSON that is not an object and an empty file are all treated alike: the old
    /// content is kept whole under .bad, and the path is free for a new save.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_from_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new Log(toStandardError: false);
        var store = SettingsStore.Open(FilePath, log);

        Assert.Equal(0, store.GetInt("score"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(log.Lines, l => l.Contains(".bad") && l.Contains("default"));
        store.SetInt("score", 1);
        Assert.Equal(1, SettingsStore.Open(FilePath, log).GetInt("score"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_reads_as_the_default()
    {
        // The file is valid JSON, so the fault is in single values: each getter falls back by
        // itself, and the number 1 does not count as true.
        File.WriteAllText(FilePath, """{ "score": "lots", "setsound": 1 }""");
        var store = SettingsStore.Open(FilePath, new Log(toStandardError: false));
        Assert.Equal(0, store.GetInt("score"));
        Assert.False(store.GetBool("setsound"));
    }

    /// <summary>Files the loader cannot take, each made in place of the settings file.</summary>
    public static TheoryData<string, Action<string>> UnreadableFiles => new()
    {
        { "a key twice", p => File.WriteAllText(p, """{ "score": 5, "score": 7 }""") },
        { "bytes that are not UTF-8", p => File.WriteAllBytes(p, [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D]) },
        { "a file far larger than any settings", p => File.WriteAllText(p, "{\"score\": 1, \"pad\": \"" + new string('x', SettingsStore.MaxFileBytes) + "\"}") },
        { "a named pipe", p => Assert.Equal(0, MakeFifo(p, Convert.ToUInt32("644", 8))) },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Any_file_the_loader_cannot_take_is_set_aside_with_a_line_and_the_store_starts_from_defaults(string what, Action<string> make)
    {
        make(FilePath);
        var log = new Log(toStandardError: false);

        var store = SettingsStore.Open(FilePath, log);

        Assert.True(Path.Exists(FilePath + ".bad"), what);
        Assert.False(Path.Exists(FilePath));
        Assert.Equal(0, store.GetInt("score"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("could not be read", line);
        Assert.Contains(".bad", line);
        store.SetInt("score", 2);
        Assert.Equal(2, SettingsStore.Open(FilePath, log).GetInt("score"));
    }

    [Fact]
    public void A_save_changes_only_its_own_keys_so_another_instance_keeps_its_change()
    {
        var log = new Log(toStandardError: false);
        // Both open before either saves, so neither has the other's key in memory. If second wrote
        // out just what it knew, score would be lost.
        var first = SettingsStore.Open(FilePath, log);
        var second = SettingsStore.Open(FilePath, log);

        first.SetInt("score", 3);
        second.SetBool("setsound", true);

        var again = SettingsStore.Open(FilePath, log);
        Assert.Equal(3, again.GetInt("score"));
        Assert.True(again.GetBool("setsound"));
    }

    [Fact]
    public void A_relative_change_applies_to_the_count_on_disk()
    {
        var log = new Log(toStandardError: false);
        SettingsStore.Open(FilePath, log).SetInt("score", 5);
        var first = SettingsStore.Open(FilePath, log);
        var second = SettingsStore.Open(FilePath, log);

        // The first store takes 5 to 6 on disk. The second still holds 5 from opening, but its
        // change starts from the 6 on disk and gives 5; from memory it would have given 4.
        Assert.Equal(6, first.ChangeInt("score", s => s + 1));
        Assert.Equal(5, second.ChangeInt("score", s => s - 1));

        Assert.Equal(5, SettingsStore.Open(FilePath, log).GetInt("score"));
    }

    [Fact]
    public void A_guarded_change_is_decided_by_the_count_on_disk_not_the_one_read_at_the_start()
    {
        var log = new Log(toStandardError: false);
        SettingsStore.Open(FilePath, log).SetInt("score", 1);
        var first = SettingsStore.Open(FilePath, log);
        var second = SettingsStore.Open(FilePath, log);
        Assert.Equal((1, 1), (first.GetInt("score"), second.GetInt("score")));

        Assert.True(first.TryChangeInt("score", TakeOne));
        // The disk now holds 0, so TakeOne answers null and the change is refused, although second
        // read 1 when it opened. The refusal also refreshes second's own value to 0.
        Assert.False(second.TryChangeInt("score", TakeOne));

        Assert.Equal(0, second.GetInt("score"));
        Assert.Equal(0, SettingsStore.Open(FilePath, log).GetInt("score"));

        static int? TakeOne(int count) => count > 0 ? count - 1 : null;
    }

    [Fact]
    public void The_temporary_file_has_a_name_of_its_own()
    {
        // Something else in the folder under the plain temporary name does not stop a save.
        Directory.CreateDirectory(FilePath + ".tmp");
        var log = new Log(toStandardError: false);
        var store = SettingsStore.Open(FilePath, log);

        store.SetInt("score", 4);

        Assert.Null(store.SaveError);
        Assert.Equal(4, SettingsStore.Open(FilePath, log).GetInt("score"));
        // GetFiles leaves out directories, so the one made above does not count; only a temporary
        // file left by the save would.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_save_while_another_instance_holds_the_lock_keeps_the_change_for_the_next_save()
    {
        var log = new Log(toStandardError: false);
        // With no time to wait, the save gives up at once while the lock is held.
        var store = SettingsStore.Open(FilePath, log, lockWait: TimeSpan.Zero);
        using (new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            store.SetInt("score", 2);

            Assert.Contains("another instance", store.SaveError);
            Assert.Contains(log.Lines, l => l.Contains("could not be saved"));
            Assert.Equal(2, store.GetInt("score"));
            Assert.False(File.Exists(FilePath));
        }

        // This save of a different key also writes the score still waiting from the failed one.
        store.SetBool("setsound", true);

        Assert.Null(store.SaveError);
        var again = SettingsStore.Open(FilePath, log);
        Assert.Equal(2, again.GetInt("score"));
        Assert.True(again.GetBool("setsound"));
    }

    [Fact]
    public void A_failed_save_is_acknowledged_once()
    {
        // A file where the folder should be: nothing can be written under it.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        var store = SettingsStore.Open(Path.Combine(blocked, "settings.json"), new Log(toStandardError: false));
        // Opening where no file can exist is not a save failure, so there is nothing to
        // acknowledge yet.
        Assert.False(store.AcknowledgeSaveFailure());

        store.SetInt("score", 1);
        store.SetInt("score", 2);

        Assert.NotNull(store.SaveError);
        Assert.Equal(2, store.GetInt("score"));
        // Two failed saves give one true; after that the failure counts as told.
        Assert.True(store.AcknowledgeSaveFailure());
        Assert.False(store.AcknowledgeSaveFailure());
    }

    /// <summary>
    /// Exact is a plain whole number. Recovered is a whole number written another way, as 5.0 or in
    /// quotes. The rest is Unusable with value 0: 99999999999, for one, is above the int limit of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("5", StoredNumberKind.Exact, 5)]
    [InlineData("-3", StoredNumberKind.Exact, -3)]
    [InlineData("5.0", StoredNumberKind.Recovered, 5)]
    [InlineData("\"5\"", StoredNumberKind.Recovered, 5)]
    [InlineData("5.5", StoredNumberKind.Unusable, 0)]
    [InlineData("1e30", StoredNumberKind.Unusable, 0)]
    [InlineData("99999999999", StoredNumberKind.Unusable, 0)]
    [InlineData("null", StoredNumberKind.Unusable, 0)]
    [InlineData("\"lots\"", StoredNumberKind.Unusable, 0)]
    [InlineData("[5]", StoredNumberKind.Unusable, 0)]
    public void A_stored_number_reads_as_what_it_is(string json, StoredNumberKind kind, int value)
    {
        // The $$ makes {{json}} the insertion and leaves single braces as text. Encoding.UTF8
        // writes a byte order mark first, so Open has to accept one.
        File.WriteAllText(FilePath, $$"""{ "score": {{json}} }""", Encoding.UTF8);
        var stored = SettingsStore.Open(FilePath, new Log(toStandardError: false)).ReadWholeNumber("score");

        Assert.Equal(kind, stored.Kind);
        Assert.Equal(value, stored.Value);
    }

    /// <summary>
    /// Calls the C library, so it works only where libc has mkfifo; it returns 0 on success, which
    /// the caller asserts. The mode is a plain number, hence the octal text converted there.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
