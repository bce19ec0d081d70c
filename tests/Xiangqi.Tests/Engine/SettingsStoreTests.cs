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
        File.WriteAllText(FilePath, """{ "score": "lots", "setsound": 1 }""");
        var store = SettingsStore.Open(FilePath, new Log(toStandardError: false));
        Assert.Equal(0, store.GetInt("score"));
        Assert.False(store.GetBool("setsound"));
    }

    [Fact]
    public void The_folder_can_be_chosen_by_an_environment_variable()
    {
        var before = Environment.GetEnvironmentVariable(SettingsStore.FolderVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.FolderVariable, folder);
            Assert.Equal(folder, SettingsStore.DefaultFolder("xiangqi"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.FolderVariable, before);
        }
    }
}
