/*
 * Checks how MyData loads, changes and stores the score through a SettingsStore. One test uses an
 * in-memory store; the others work on a real settings file in a temporary folder that each test
 * case gets for itself and deletes afterwards. Results are read back through the store or a newly
 * opened one, so both the value in memory and the stored value are covered.
 */
using Xiangqi.Engine;
using Xiangqi.Game.Scripts;

namespace Xiangqi.Tests.Game;

public sealed class MyDataTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-score-").FullName;

    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(-2, 0, 0)]
    public void Taking_a_point_never_stores_less_than_zero(int stored, int inMemoryAfter, int storedAfter)
    {
        var store = SettingsStore.InMemory(new Log(toStandardError: false));
        store.SetInt("score", stored);
        var data = new MyData(store);
        // From 3 both values become 2; from 0, and from a stored -2, both end at 0.
        data.subtractScore();
        Assert.Equal(inMemoryAfter, data.QiHunMyScore);
        Assert.Equal(storedAfter, store.GetInt("score"));
    }

    [Theory]
    [InlineData("7", 7, false, false)]
    [InlineData("5.0", 5, true, true)]
    [InlineData("\"5\"", 5, true, true)]
    [InlineData("1e30", 0, true, true)]
    [InlineData("99999999999", 0, true, true)]
    [InlineData("null", 0, true, true)]
    [InlineData("\"lots\"", 0, true, true)]
    [InlineData("-4", 0, false, true)]
    public void A_stored_score_that_is_not_a_count_keeps_the_file_aside_and_starts_from_what_can_be_read(
        string json, int score, bool keptAside, bool logged)
    {
        // The json argument is pasted in as a raw token, so "\"5\"" puts a quoted string in the
        // file and "5.0" a fraction.
        var original = $$"""{ "score": {{json}}, "setsound": true }""";
        File.WriteAllText(FilePath, original);
        var log = new Log(toStandardError: false);

        var data = new MyData(SettingsStore.Open(FilePath, log));

        Assert.Equal(score, data.QiHunMyScore);
        Assert.Equal(keptAside, File.Exists(FilePath + ".bad"));
        if (keptAside)
        {
            Assert.Equal(original, File.ReadAllText(FilePath + ".bad"));
        }

        // Checked before the file is opened again, because that store writes to the same log.
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("score")));
        // The file now holds the count as a plain number, and the other settings are untouched.
        var again = SettingsStore.Open(FilePath, log);
        Assert.Equal(StoredNumberKind.Exact, again.ReadWholeNumber("score").Kind);
        Assert.Equal(score, again.GetInt("score"));
        Assert.True(again.GetBool("setsound"));
    }

    [Fact]
    public void A_point_earned_in_one_instance_survives_a_point_spent_and_a_sound_switch_in_another()
    {
        var log = new Log(toStandardError: false);
        SettingsStore.Open(FilePath, log).SetInt("score", 2);
        var firstStore = SettingsStore.Open(FilePath, log);
        // Both stores and both MyData instances are created while the file holds 2, so the second
        // one's view is out of date once the first adds a point.
        var secondStore = SettingsStore.Open(FilePath, log);
        var first = new MyData(firstStore);
        var second = new MyData(secondStore);

        first.AddMyScore(1);
        secondStore.SetBool("setsound", true);
        second.subtractScore();

        // 2 + 1 - 1 = 2. Had the sound switch written back the old score, or the subtraction
        // started from the 2 loaded earlier, the file would hold 1.
        Assert.Equal(2, SettingsStore.Open(FilePath, log).GetInt("score"));
        Assert.Equal(2, second.QiHunMyScore);
    }
}
