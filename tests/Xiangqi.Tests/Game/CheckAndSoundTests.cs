/*
 * Tests the check cue, the end of a game, the sound switch, the knock of a move and the menu
 * panels. Everything runs through a GameFixture, whose audio records the clips played, so a test
 * can clear that record, act, and then count clip names. CheckTests sets up positions directly,
 * while the sound and menu tests mostly press buttons and make moves as a player would. The stored
 * setting "setsound" is inverted: true means that the sound is off.
 */
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Sound;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>
/// Piece codes used in the positions: 1 is the black general and 8 the red one, 2 and 9 are the
/// black and red chariots, 7 and 14 the black and red soldiers, and 11 is the red cannon. Row 0 is
/// black's back row and row 9 is red's.
/// </summary>
public sealed class CheckTests
{
    /// <summary>Sets the board to the given pieces (row, column, code) and runs the game-end test.</summary>
    private static void Judge(GameFixture f, params (int Row, int Column, int Code)[] pieces)
    {
        // A new array holds zeros, and 0 is an empty square, so the position consists of the
        // listed pieces and nothing else.
        var board = new int[10, 9];
        foreach (var (r, c, code) in pieces)
        {
            board[r, c] = code;
        }

        f.Game.StartFromPosition(board, redToMove: true);

        // Cleared only after the position is set up, so that the sounds counted later come from
        // JudgeIfCheckmate alone.
        f.Audio.Clear();
        f.Game.checkmate.JudgeIfCheckmate();
    }

    /// <summary>
    /// The number is the count of clip8 cues expected, one for each attacking piece. In the second
    /// case the chariot on (5, 4) attacks the general on (0, 4) directly and is also the single
    /// screen for the cannon on (7, 4), which makes 2. In the last case the chariot on (0, 8)
    /// attacks along row 0, while the one on (1, 0) only bars the escape to row 1, which makes 1.
    /// </summary>
    public static TheoryData<string, (int, int, int)[], int> CheckCases => new()
    {
        { "starting position", Start(), 0 },
        { "chariot and cannon both attack", [(0, 4, 1), (9, 3, 8), (5, 4, 9), (7, 4, 11)], 2 },
        { "the mover's own general is attacked too", [(0, 3, 1), (9, 4, 8), (4, 4, 2)], 1 },
        { "a cannon without a screen gives no check", [(0, 4, 1), (9, 3, 8), (5, 4, 11)], 0 },
        { "a cannon over two screens gives no check", [(0, 4, 1), (9, 3, 8), (7, 4, 11), (5, 4, 7), (3, 4, 7)], 0 },
        { "a blocked chariot gives no check", [(0, 4, 1), (9, 3, 8), (7, 4, 9), (4, 4, 14)], 0 },
        { "checkmated but still on the board", [(0, 3, 1), (9, 4, 8), (1, 0, 9), (0, 8, 9)], 1 },
    };

    /// <summary>
    /// Turns the starting array into the same list of triples as the other cases, leaving out the
    /// empty squares, so that it can go through Judge as well.
    /// </summary>
    private static (int, int, int)[] Start()
    {
        var list = new List<(int, int, int)>();
        for (var r = 0; r < 10; r++)
        {
            for (var c = 0; c < 9; c++)
            {
                if (GameManager.StartingPosition[r, c] != 0)
                {
                    list.Add((r, c, GameManager.StartingPosition[r, c]));
                }
            }
        }

        return [.. list];
    }

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Every_piece_that_attacks_a_general_plays_the_check_cue_and_the_game_goes_on(string _, (int, int, int)[] pieces, int cues)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        Judge(f, pieces);
        Assert.Equal(cues, f.CountSounds("clip8"));
        // This holds for the checkmated position too: the game ends when a general is gone from
        // the board, not when it has no escape.
        Assert.False(f.Game.gameOver);
        Assert.False(f.Ui.WinnerScreen!.ActiveSelf);
    }

    [Theory]
    [InlineData(8, "胜", "clip7")]
    [InlineData(1, "胜", "clip7")]
    public void A_captured_general_ends_a_two_player_game_with_a_win_for_the_side_that_took_it(int survivingGeneral, string result, string sound)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        // The other general is simply left off the board, which stands for its capture. The
        // survivor's side also gets a chariot on (5, 4): 9 for red, 2 for black.
        var position = survivingGeneral == 8 ? (9, 4, 8) : (0, 4, 1);
        Judge(f, position, (5, 4, survivingGeneral == 8 ? 9 : 2));
        Assert.True(f.Game.gameOver);
        Assert.Equal(result, f.Ui.WinnerScreen!.Transform.Find("tip/str")!.SceneObject.GetComponent<UIText>()!.Text);
        Assert.Equal(1, f.CountSounds(sound));
        Assert.Equal(0, f.CountSounds("clip8"));
        // The line announces a victory of black, so it must appear when general 1 survives and be
        // absent when general 8 does.
        Assert.Equal(survivingGeneral == 1, f.Log.Lines.Contains("黑色棋子胜利"));

        // After a defeat only the close button is offered; a victory offers both.
        f.Wait(1f);
        Assert.Equal(result == "胜" ? [true, true] : [false, true], f.Ui.EndButtons.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void An_over_event_after_the_winner_event_leaves_only_the_close_button()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Ui.ShowWinnerUI(true, "胜");
        var relay = f.Ui.WinnerScreen!.GetComponent<UIAnimationEvent>()!;
        // The two events are raised by hand, without waiting for the animation. The first shows
        // both buttons; the second must hide the first button again, so the later event decides.
        relay.AnimUIInteractionEndWinner();
        Assert.All(f.Ui.EndButtons, b => Assert.True(b.ActiveSelf));
        relay.AnimUIInteractionEndOver();
        Assert.Equal([false, true], f.Ui.EndButtons.Select(b => b.ActiveSelf));
    }
}

public sealed class SoundTests
{
    [Fact]
    public void Without_a_stored_switch_every_sound_plays_and_the_music_starts()
    {
        using var f = new GameFixture();
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal(1, f.CountSounds("bg"));
        var audio = AudioManager.instance!;
        audio.PlayAudio(7);
        audio.PlayAttackAudio();
        audio.PlayAttack2Audio();
        audio.PlayStartAudio();
        audio.PlayBtnGUAudio();
        // The first entry is the music counted above, so Skip(1) leaves the five clips in the
        // order of the calls; PlayAudio(7) plays "clip7".
        Assert.Equal(["clip7", "attack", "attack2", "start", "btngu"], f.Audio.Played.Skip(1).Select(p => p.Clip));
    }

    [Fact]
    public void The_sound_switch_silences_everything_and_is_remembered_across_a_restart()
    {
        string folder;
        using (var f = new GameFixture())
        {
            folder = f.SettingsFolder;
            f.Press("BtnSound");
            Assert.True(f.Ui.isPlaySound);
            Assert.True(f.Settings.GetBool("setsound"));
            f.Audio.Clear();
            AudioManager.instance!.PlayAudio(7);
            AudioManager.instance.PlayAttackAudio();
            Assert.Empty(f.Audio.Played);
            Assert.False(f.Host.CurrentScene.Find("bg")!.GetComponent<AudioPlayer>()!.IsPlaying);

            // A second store opened on the same file plays the part of the restart. It sees the
            // switch only if the button press has already written it to disk.
            var again = SettingsStore.Open(Path.Combine(folder, "settings.json"), new Log(toStandardError: false));
            Assert.True(again.GetBool("setsound"));
        }
    }

    [Fact]
    public void A_stored_switch_turns_the_sound_off_at_start_up_and_switching_back_stores_it_on()
    {
        using var f = new GameFixture(s => s.SetBool("setsound", true));
        f.Host.Step(GameFixture.FrameTime);
        Assert.True(f.Ui.isPlaySound);
        Assert.True(AudioManager.instance!.GetIsMySound());
        Assert.Empty(f.Audio.Played);

        f.Press("BtnSound");
        // The default passed is true, so a missing key would fail here: switching back must store
        // false, not just drop the setting.
        Assert.False(f.Settings.GetBool("setsound", true));
        AudioManager.instance.PlayAudio(3);
        Assert.Contains(f.Audio.Played, p => p.Clip == "clip3");
        Assert.Contains(f.Audio.Played, p => p.Clip == "bg");
    }
}

public sealed class MoveSoundTests
{
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void Every_move_of_a_two_player_game_knocks_once_captures_included_unless_the_sound_is_off(bool soundOff, int knocks)
    {
        using var f = new GameFixture(s => s.SetBool("setsound", soundOff));
        f.StartTwoPlayerGame();
        f.Audio.Clear();
        f.Move(7, 1, 7, 4);
        // After one move the count is 1 with sound and 0 without, which Math.Min gives from the
        // totals 3 and 0.
        Assert.Equal(Math.Min(knocks, 1), f.CountSounds("move"));
        f.Move(0, 1, 2, 2);
        // The cannon jumps red's soldier on (6, 4) and takes the one on (3, 4). That (7, 4) is
        // empty afterwards shows that the capture was really played, so the third knock belongs to
        // it.
        f.Move(7, 4, 3, 4);
        Assert.Equal(0, f.Board[7, 4]);
        Assert.Equal(knocks, f.CountSounds("move"));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void The_computer_s_move_knocks_too(bool soundOff, int knocks)
    {
        using var f = new GameFixture(s =>
        {
            s.SetInt("score", 1);
            s.SetBool("setsound", soundOff);
        });
        f.StartComputerGame(1);
        f.Audio.Clear();
        f.Move(6, 8, 5, 8);
        // Only the player's own knock is due at this point; the computer answers later, so the
        // total is checked after the wait.
        Assert.Equal(Math.Min(knocks, 1), f.CountSounds("move"));

        // At level one the computer answers by taking the horse with its cannon.
        f.Wait(1.5f);
        // Code 4 is the black cannon. It comes down the file from (2, 1) and uses the red cannon
        // on (7, 1) as its screen.
        Assert.Equal(4, f.Board[9, 1]);
        Assert.Equal(knocks, f.CountSounds("move"));
    }

    [Fact]
    public void A_click_that_only_selects_makes_no_knock()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Audio.Clear();
        f.ClickCell(7, 1);
        // Both squares hold red cannons, so the second click changes the selection instead of
        // making a move.
        f.ClickCell(7, 7);
        Assert.Equal(0, f.CountSounds("move"));
    }
}

public sealed class MenuTests
{
    [Fact]
    public void The_network_panel_offers_to_host_or_join_and_leads_back_to_the_start_menu()
    {
        using var f = new GameFixture();
        f.Press("BtnNetworking");
        var network = f.Ui.panels[UIManager.NetworkPanel];
        Assert.True(network.ActiveSelf);
        Assert.Contains("创建对局", UiTexts(network));
        Assert.Contains("加入对局", UiTexts(network));
        f.Press("BtnBack");
        Assert.False(network.ActiveSelf);
        Assert.True(f.Ui.panels[UIManager.StartMenu].ActiveSelf);
    }

    [Fact]
    public void The_level_panel_opens_from_the_choice_of_opponent_and_leads_back()
    {
        using var f = new GameFixture();
        f.Press("BtnStandalone");
        f.Press("BtnPVE");
        Assert.Equal(1, f.Game.chessPeople);
        Assert.True(f.Ui.panels[UIManager.LevelPanel].ActiveInHierarchy);
        Assert.False(f.Ui.panels[UIManager.OpponentPanel].ActiveSelf);
        // Each press of BtnBack goes back one step: first from the levels to the choice of
        // opponent, then from there to the start menu.
        f.Press("BtnBack");
        Assert.True(f.Ui.panels[UIManager.OpponentPanel].ActiveInHierarchy);
        f.Press("BtnBack");
        Assert.True(f.Ui.panels[UIManager.StartMenu].ActiveSelf);
        Assert.False(f.Ui.panels[UIManager.SingleDeviceMenu].ActiveSelf);
    }

    /// <summary>
    /// Gathers the texts of the whole subtree, so a caption is found however deeply it is nested in
    /// the panel.
    /// </summary>
    private static IEnumerable<string> UiTexts(SceneObject root) =>
        root.SelfAndDescendants().SelectMany(o => o.Components.OfType<UIText>()).Select(t => t.Text);
}
