/*
 * Checks how AdsAccountFile.Load turns JSON files into an AdsAccount. Load takes a log and one or
 * two paths: a file that cannot be used costs one log line, after which the next path is tried,
 * and with no usable file the result is an empty account. Each test writes its files through Write
 * into a temporary folder, loads them, and checks both the account and, for bad files, the log.
 * xUnit makes a new instance for each test case, so cases share neither folder nor files.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.Ads;

namespace Xiangqi.Tests.Engine;

public sealed class AdsAccountFileTests : IDisposable
{
    /// <summary>
    /// Holds the identifying fields plus one time; the other times are left out so that their
    /// defaults show in the comparison.
    /// </summary>
    private const string Good = """
        { "appId": "app", "appName": "name", "rewardSlotId": "slot", "userId": "user", "loadSeconds": 2 }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("xiangqi-ads-").FullName;

    /// <summary>
    /// xUnit calls this after each case, passed or failed, so the folder goes with all it holds.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Account files with a missing, null or wrongly typed field, and files that are no account at all.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "appId": null, "appName": "n", "rewardSlotId": "s", "userId": "u" }""", "appId" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": null, "userId": "u" }""", "rewardSlotId" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s" }""", "userId" },
        { """{ "appId": 5, "appName": "n", "rewardSlotId": "s", "userId": "u" }""", "appId" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "loadSeconds": "soon" }""", "loadSeconds" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "videoSeconds": -1 }""", "videoSeconds" },
        // Past a few minutes the overlay would never go: the value refused is named in the line.
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "videoSeconds": 1e9 }""", "videoSeconds is 1e9" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "videoSeconds": 300.5 }""", "videoSeconds is 300.5" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "loadSeconds": 86400 }""", "loadSeconds is 86400" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "skippableAfterSeconds": 1E+30 }""", "skippableAfterSeconds is 1E+30" },
        { """{ "appId": "a", "appName": "n", "rewardSlotId": "s", "userId": "u", "failLoads": "yes" }""", "failLoads" },
        { """{ "appId": "a", "appId": "b", "appName": "n", "rewardSlotId": "s", "userId": "u" }""", "twice" },
        { """["appId"]""", "object" },
        { """{ "appId": """, "ads.json" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_account_file_gives_one_line_naming_the_fault_and_no_account(string json, string named)
    {
        var path = Write("ads.json", json);
        var log = new Log(toStandardError: false);

        var account = AdsAccountFile.Load(log, path);

        // Compares by value, so a single field left over from a half-read file would fail here.
        Assert.Equal(new AdsAccount(), account);
        // Assert.Single also fails on a second line, so one fault may be reported only once.
        var line = Assert.Single(log.Lines);
        Assert.Contains(named, line);
        Assert.Contains("unavailable", line);
    }

    [Fact]
    public void A_good_file_reads_with_its_defaults_for_what_it_leaves_out()
    {
        var account = AdsAccountFile.Load(new Log(toStandardError: false), Write("ads.json", Good));

        // Fields the file omits must equal those of a fresh AdsAccount, since the expected value
        // sets only what Good contains.
        Assert.Equal(new AdsAccount { AppId = "app", AppName = "name", RewardSlotId = "slot", UserId = "user", LoadSeconds = 2 }, account);
    }

    [Theory]
    [InlineData("""{ "appId": null }""")]
    [InlineData("not json at all")]
    public void A_bad_file_in_the_settings_folder_falls_back_to_the_shipped_one(string players)
    {
        var log = new Log(toStandardError: false);
        var shipped = Write("shipped.json", Good);

        var account = AdsAccountFile.Load(log, Write("ads.json", players), shipped);

        // The slot is only in the shipped file, so reading it proves the fallback.
        Assert.Equal("slot", account.RewardSlotId);
        var line = Assert.Single(log.Lines);
        Assert.Contains("ads.json", line);
        Assert.Contains("shipped.json are used instead", line);
    }

    private string Write(string name, string json)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, json);
        return path;
    }
}
