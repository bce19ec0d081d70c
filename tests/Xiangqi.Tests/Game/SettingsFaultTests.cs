/*
 * Checks that a two-player or computer game stays playable when a file it relies on is bad or
 * cannot be written. The ads test feeds a malformed account into the fixture before the game
 * exists. The other two build the fixture first, so that it starts on a sound folder, and then put
 * a file where a folder belongs, or a folder where a file belongs, so that later writes fail.
 * Those faults are real ones on the disk, and the tests that move the settings folder away must
 * put it back in a finally block.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.Ads;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Files;
using Xiangqi.Game.Scripts.MyAds;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>The game goes on through faults of its files: a bad ads account, settings that cannot be written.</summary>
public sealed class SettingsFaultTests
{
    /// <summary>
    /// The first two accounts have null for a needed string, and the third has a number where a
    /// string belongs. Each is valid JSON, so the fault lies in the values and not in the syntax.
    /// </summary>
    [Theory]
    [InlineData("""{ "appId": null, "appName": "n", "rewardSlotId": "s", "userId": "u" }""")]
    [InlineData("""{ "appId": "a", "appName": "n", "rewardSlotId": null, "userId": "u" }""")]
    [InlineData("""{ "appId": "a", "appName": 3, "rewardSlotId": "s", "userId": "u" }""")]
    public void With_a_bad_ads_account_videos_are_unavailable_and_the_game_plays_on(string json)
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, json);
        var log = new Log(toStandardError: false);
        var account = AdsAccountFile.Load(log, file);
        // The account is already loaded, so the file can go before the game is built.
        File.Delete(file);

        using var f = new GameFixture(ads: account);
        f.Wait(2f);

        Assert.Equal(RewardVideoAdComponent.UnavailableMessage, f.AdComponent.statusLabel!.Text);
        Assert.Null(f.AdComponent.LoadedAd);
        f.StartTwoPlayerGame();
        f.Move(7, 1, 7, 4);
        // 11 is the code of the red cannon, which the move took from (7, 1) to the centre column.
        Assert.Equal(11, f.Board[7, 4]);
        // With no ad loaded, the undo button replaces the unavailable message with the one asking
        // to load a video first.
        f.Press("BtnUnDo");
        Assert.Equal(RewardVideoAdComponent.LoadFirstMessage, f.AdComponent.statusLabel.Text);
    }

    /// <summary>
    /// The game's file cannot be written: a folder stands where it goes (the settings still can be), or
    /// the whole settings folder takes no file (a file stands in its place).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_that_cannot_be_kept_is_told_once_on_screen_and_plays_on(bool wholeFolder)
    {
        using var f = new GameFixture(s => s.SetInt("score", 2));
        var gameFile = Path.Combine(f.SettingsFolder, SavedGameFile.FileName);
        var moved = f.SettingsFolder + "-moved";
        if (wholeFolder)
        {
            // With the folder moved away and a plain file under its name, no path below that name
            // can be created. This stops the settings and the game file alike.
            Directory.Move(f.SettingsFolder, moved);
            File.WriteAllText(f.SettingsFolder, "");
        }
        else
        {
            // A directory under the file's own name makes only that file unwritable; its
            // neighbours in the folder can still be saved.
            Directory.CreateDirectory(gameFile);
        }

        try
        {
            // The keeper's instance belongs to one host, so it is read inside InHost.
            var notice = f.InHost(() => GameKeeper.Instance!.notice!);
            var settingsNotice = f.Host.CurrentScene.AllObjects().Single(o => o.Name == "SaveFailureNotice");
            f.StartComputerGame(1);
            f.Host.Step(GameFixture.FrameTime);

            Assert.True(notice.SceneObject.ActiveSelf);
            Assert.Equal(GameKeeper.NotKeptMessage, notice.Text);
            // Starting a computer game spends a point, which goes to the settings. Their notice is
            // therefore expected only when the whole folder is blocked.
            Assert.Equal(wholeFolder, settingsNotice.ActiveSelf);
            Assert.Contains(f.Log.Lines, l => l.Contains($"could not be saved to {gameFile}", StringComparison.Ordinal));

            // Told once: the moves that follow fail as quietly as before, and the game goes on.
            f.Wait(NoticeLine.ShowSeconds + 0.5f);
            // Two moves by red, each with a wait long enough for the computer's reply, make the
            // four moves counted below. The first notice has run out by now, so a visible one at
            // the end would mean that a later failure was told again.
            f.Move(7, 1, 7, 4);
            f.Wait(1.5f);
            f.Move(9, 0, 8, 0);
            f.Wait(1.5f);
            Assert.Equal(4, f.Game.Record.Moves.Count);
            Assert.False(notice.SceneObject.ActiveSelf);
            Assert.True(f.InHost(() => GameKeeper.Instance!.IsKeeping));
        }
        finally
        {
            if (wholeFolder)
            {
                // The file has to go first, because Directory.Move fails when its target exists.
                // The fixture is disposed only after this block, with its folder back in place.
                File.Delete(f.SettingsFolder);
                Directory.Move(moved, f.SettingsFolder);
            }
        }
    }

    /// <summary>
    /// The score starts at 2 and each computer game costs one point. It goes 2, 1, 0 although
    /// neither change can be written, so the spending must hold in memory.
    /// </summary>
    [Fact]
    public void Settings_that_cannot_be_written_are_told_once_on_screen_and_the_point_is_still_spent()
    {
        using var f = new GameFixture(s => s.SetInt("score", 2));
        // The notice is looked up while it is still inactive and the folder still sound, which
        // gives the assertions below a clean before and after.
        var notice = f.Host.CurrentScene.AllObjects().Single(o => o.Name == "SaveFailureNotice");
        Assert.False(notice.ActiveSelf);
        var moved = f.SettingsFolder + "-moved";
        Directory.Move(f.SettingsFolder, moved);
        File.WriteAllText(f.SettingsFolder, "");
        try
        {
            f.StartComputerGame(1);
            f.Host.Step(GameFixture.FrameTime);

            Assert.Equal(1, f.Points.Score);
            Assert.True(notice.ActiveInHierarchy);
            Assert.Equal(SaveFailureNotice.Message, notice.GetComponentInChildren<UIText>()!.Text);
            f.Wait(SaveFailureNotice.ShowSeconds + 0.5f);
            Assert.False(notice.ActiveSelf);

            // The folder is still blocked for this second game. The point is spent again, but the
            // notice stays hidden because it was already shown once.
            f.Press("BtnReturn");
            f.StartComputerGame(1);
            f.Host.Step(GameFixture.FrameTime);
            Assert.Equal(0, f.Points.Score);
            Assert.False(notice.ActiveSelf);
        }
        finally
        {
            File.Delete(f.SettingsFolder);
            Directory.Move(moved, f.SettingsFolder);
        }
    }
}
