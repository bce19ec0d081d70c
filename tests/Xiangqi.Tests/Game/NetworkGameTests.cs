using System.Diagnostics;
using System.Net;
using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Network;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Network;
using Xiangqi.Game.Scripts.UI;
using Xiangqi.Tests.Core.Network;

namespace Xiangqi.Tests.Game;

/// <summary>
/// Two games in one process, each in its own headless host, playing each other over loopback through
/// the network panel and the network game panel as two players would. Both frame loops are stepped in
/// turn; what the sessions do on their own tasks reaches each game through its main-thread queue.
/// </summary>
public sealed class NetworkGameTests
{
    [Fact]
    public void A_whole_game_found_on_the_network_is_played_through_the_scenes_to_the_end_on_both_sides()
    {
        using var pair = new NetworkPair();
        pair.HostCreates();
        var host = pair.Red.Lobby();
        // This machine's addresses with the port, or where it has no network, a word on that and the port.
        Assert.Contains($"{host.HostedPort}", pair.Text(pair.Red, "Addresses"));
        Assert.Equal(NetworkTexts.Waiting, pair.Text(pair.Red, "HostGroup/Message"));

        pair.Black.Press("BtnNetworking");
        pair.Black.Press("BtnJoinGame");
        pair.RunUntil(() => pair.Black.IsShown("BtnFound0"), "the hosted game to be listed");
        Assert.EndsWith($"127.0.0.1:{host.HostedPort}", pair.Text(pair.Black, "BtnFound0/Text"));
        pair.Black.Press("BtnFound0");
        pair.WaitUntilPlaying();

        Assert.Equal(NetworkTexts.Side(red: true, RuleSet.Classic), pair.Text(pair.Red, "SideCaption"));
        Assert.Equal(NetworkTexts.Side(red: false, RuleSet.Classic), pair.Text(pair.Black, "SideCaption"));
        // Black's player looks from black's side, with the pieces turned to read upright from there.
        Assert.True(pair.Red.InHost(() => pair.Red.Host.MainCamera!.Transform.Position.Z) < 0);
        Assert.True(pair.Black.InHost(() => pair.Black.Host.MainCamera!.Transform.Position.Z) > 0);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, pair.Black.PieceOn(0, 4)!.Transform.LocalRotation);
        // The board's words read from each player's side.
        Assert.Equal(["board", "board_black"], new[] { pair.Red, pair.Black }.Select(side => side.InHost(() => BoardSprite(side).Name)));
        var points = pair.Red.Points.Score + pair.Black.Points.Score;
        var moveSounds = pair.Black.CountSounds("move");

        // Red's centre cannon takes black's general once black's elephant gives it a screen: the check is told on both sides first.
        pair.Play("h2e2", "a6a5", "e2e6");
        // Both sides write the moves down in the move list, as a game on one machine does.
        var rows = new[] { pair.Red, pair.Black }.Select(side => side.InHost(() => MoveListTests.ShownRows(side))).ToArray();
        Assert.Equal(["1. 炮二平五 卒１进１", "2. [炮五进四] -"], rows[0]);
        Assert.Equal(rows[0], rows[1]);
        var checks = (pair.Red.CountSounds("clip8"), pair.Black.CountSounds("clip8"));
        pair.Play("c9e7");
        Assert.True(pair.Red.CountSounds("clip8") > checks.Item1 && pair.Black.CountSounds("clip8") > checks.Item2);
        pair.Play("e6e9");

        Assert.True(pair.Black.CountSounds("move") >= moveSounds + 5);
        foreach (var (side, seal) in new[] { (pair.Red, "胜"), (pair.Black, "败") })
        {
            side.AssertBoardIsTheRecords();
            Assert.Equal(["h2e2", "a6a5", "e2e6", "c9e7", "e6e9"], side.Game.Record.Moves.Select(Iccs.Format));
            Assert.True(side.Ui.WinnerScreen!.ActiveSelf);
            Assert.Equal(seal, pair.Text(side, "tip/str", side.Ui.WinnerScreen));
            Assert.True(side.Game.gameOver);
        }

        // The record is kept with 保存棋谱 as in a game on one machine.
        pair.Red.Wait(2f);
        pair.Red.Press("BtnClose");
        pair.Red.Press("BtnSaveRecord");
        var saved = pair.Red.InHost(() => pair.Red.Host.CurrentScene.FindObjectOfType<RecordSaver>()!.LastWritten);
        Assert.Equal(pair.Red.Game.Record.Moves, Pgn.Read(File.ReadAllText(saved!)).Record.Moves);

        // Network games cost no points and offer no videos.
        Assert.Equal(points, pair.Red.Points.Score + pair.Black.Points.Score);
        Assert.False(pair.Red.IsShown("AdStatus") || pair.Black.IsShown("AdStatus"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Giving_up_ends_the_game_for_both_and_the_one_who_gave_up_loses(bool redGivesUp)
    {
        using var pair = NetworkPair.Playing();
        pair.Play("h2e2");
        var quitter = redGivesUp ? pair.Red : pair.Black;
        var other = redGivesUp ? pair.Black : pair.Red;

        quitter.Press("BtnGiveUp");
        pair.RunUntil(() => other.Ui.WinnerScreen!.ActiveSelf, "the other side to see the end");

        var reason = redGivesUp ? "红方认输" : "黑方认输";
        Assert.Equal("败", pair.Text(quitter, "tip/str", quitter.Ui.WinnerScreen));
        Assert.Equal("胜", pair.Text(other, "tip/str", other.Ui.WinnerScreen));
        Assert.Equal(reason, pair.Text(quitter, "reason/text", quitter.Ui.WinnerScreen));
        Assert.Equal(reason, pair.Text(other, "reason/text", other.Ui.WinnerScreen));
        foreach (var side in new[] { pair.Red, pair.Black })
        {
            Assert.True(side.Game.gameOver);
            Assert.Single(side.Game.Record.Moves);
            Assert.False(side.IsShown("BtnGiveUp") || side.IsShown("BtnOfferUndo"));
        }
    }

    [Fact]
    public void An_undo_offer_is_answered_by_the_other_side_refused_it_changes_nothing_accepted_it_takes_the_moves_back()
    {
        using var pair = NetworkPair.Playing();
        pair.Play("h2e2", "h9g7");

        pair.Red.Press("BtnOfferUndo");
        Assert.Equal(NetworkTexts.OfferedUndo, pair.Status(pair.Red));
        pair.RunUntil(() => pair.Black.IsShown("UndoPrompt"), "the offer to reach black");
        Assert.Equal(NetworkTexts.PeerAsksUndo, pair.Status(pair.Black));
        pair.Black.Press("BtnRefuseUndo");
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.UndoRefused, "the refusal to reach red");
        Assert.Equal(NetworkTexts.YouRefusedUndo, pair.Status(pair.Black));
        Assert.False(pair.Black.IsShown("UndoPrompt"));
        Assert.Equal(2, pair.Red.Game.Record.Moves.Count);
        Assert.Equal(2, pair.Black.Game.Record.Moves.Count);

        pair.Red.Press("BtnOfferUndo");
        pair.RunUntil(() => pair.Black.IsShown("UndoPrompt"), "the second offer to reach black");
        pair.Black.Press("BtnAcceptUndo");
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.UndoAccepted, "the acceptance to reach red");

        foreach (var side in new[] { pair.Red, pair.Black })
        {
            Assert.Empty(side.Game.Record.Moves);
            side.AssertBoardIsTheRecords();
        }

        pair.Play("b2e2");
        Assert.Equal(Pieces.RedCannon, pair.Black.Board[7, 4]);
    }

    [Fact]
    public void A_draw_offer_is_answered_by_the_other_side_refused_the_game_goes_on_accepted_it_is_drawn_for_both()
    {
        using var pair = NetworkPair.Playing();
        pair.Play("h2e2");

        pair.Black.Press("BtnNetOfferDraw");
        Assert.Equal(NetworkTexts.OfferedDraw, pair.Status(pair.Black));
        pair.RunUntil(() => pair.Red.IsShown("UndoPrompt"), "the offer to reach red");
        Assert.Equal(NetworkTexts.PeerOffersDraw, pair.Status(pair.Red));
        pair.Red.Press("BtnRefuseUndo");
        pair.RunUntil(() => pair.Status(pair.Black) == NetworkTexts.DrawRefused, "the refusal to reach black");
        Assert.Equal(NetworkTexts.YouRefusedDraw, pair.Status(pair.Red));
        Assert.False(pair.Red.Game.gameOver);

        pair.Black.Press("BtnNetOfferDraw");
        pair.RunUntil(() => pair.Red.IsShown("UndoPrompt"), "the second offer to reach red");
        pair.Red.Press("BtnAcceptUndo");
        pair.RunUntil(() => pair.Black.Ui.WinnerScreen!.ActiveSelf && pair.Red.Ui.WinnerScreen!.ActiveSelf, "both sides to see the end");

        foreach (var side in new[] { pair.Red, pair.Black })
        {
            Assert.True(side.Game.gameOver);
            Assert.Equal("和", pair.Text(side, "tip/str", side.Ui.WinnerScreen));
            Assert.Equal("双方同意和棋", pair.Text(side, "reason/text", side.Ui.WinnerScreen));
        }
    }

    [Fact]
    public void The_hosts_time_control_holds_for_both_the_guests_clock_follows_the_hosts_and_a_flag_there_ends_the_game_on_both_sides()
    {
        using var pair = NetworkPair.Playing(timeControl: 1);
        foreach (var side in new[] { pair.Red, pair.Black })
        {
            Assert.Equal("10分钟", side.InHost(() => NetworkGame.Current!.Session!.TimeControl.Name));
            Assert.Equal("黑 10:00", pair.Text(side, "TipPlate/BlackClock"));
        }

        pair.Play("h2e2");
        var hostRed = pair.Red.InHost(() => NetworkGame.Current!.Session!.Clock!.Clock.Of(true).GameTimeLeft);
        var guestRed = pair.Black.InHost(() => NetworkGame.Current!.Session!.Clock!.Clock.Of(true).GameTimeLeft);
        Assert.InRange((hostRed - guestRed).Duration(), TimeSpan.Zero, TimeSpan.FromMilliseconds(1));
        Assert.Equal("红 " + ClockLine.Text(guestRed), pair.Text(pair.Black, "TipPlate/RedClock"));

        // Black's ten minutes run out on the host's clock, which keeps the game's time.
        pair.Red.InHost(() =>
        {
            NetworkGame.Current!.Session!.Clock!.Advance(TimeSpan.FromMinutes(10));
            return 0;
        });
        pair.RunUntil(() => pair.Red.Ui.WinnerScreen!.ActiveSelf && pair.Black.Ui.WinnerScreen!.ActiveSelf, "both sides to see the end");
        foreach (var (side, seal) in new[] { (pair.Red, "胜"), (pair.Black, "败") })
        {
            Assert.Equal(new GameStatus(GameResult.RedWon, StatusReason.TimeForfeit), side.Game.Record.Status);
            Assert.Equal(seal, pair.Text(side, "tip/str", side.Ui.WinnerScreen));
            Assert.Equal("黑方超时", pair.Text(side, "reason/text", side.Ui.WinnerScreen));
        }
    }

    [Fact]
    public void A_dropped_connection_keeps_the_game_locks_the_board_and_the_same_two_players_go_on_from_the_same_move()
    {
        // The sessions' clock moves only when the test moves it: black tries to come back when it says so.
        var clock = new ManualClock();
        using var pair = NetworkPair.Playing(clock);
        pair.Play("h2e2", "h9g7");

        pair.Black.InHost(() => NetworkGame.Current!.Session!).BreakConnection();
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.Dropped && pair.Status(pair.Black) == NetworkTexts.Dropped, "both to see the drop");
        Assert.False(pair.Red.InHost(() => NetworkGame.Current!.MayMove));
        pair.Red.Move(9, 1, 7, 2);
        Assert.Equal(Pieces.RedHorse, pair.Red.Board[9, 1]);
        Assert.Equal(2, pair.Red.Game.Record.Moves.Count);

        var interval = pair.Black.Lobby().Options.ReconnectInterval;
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.Back && pair.Status(pair.Black) == NetworkTexts.Back, "both to meet again", () => clock.Advance(interval));
        pair.Play("b0c2", "b9c7");

        foreach (var side in new[] { pair.Red, pair.Black })
        {
            Assert.Equal(["h2e2", "h9g7", "b0c2", "b9c7"], side.Game.Record.Moves.Select(Iccs.Format));
            side.AssertBoardIsTheRecords();
        }
    }

    [Fact]
    public void A_typed_address_joins_and_bad_or_unreachable_ones_are_told_in_words_and_the_panel_leads_back()
    {
        using var pair = new NetworkPair();
        pair.Black.Press("BtnNetworking");
        pair.Black.Press("BtnJoinGame");
        // Other tests may host games on this machine meanwhile: the search ends with none found or with theirs.
        pair.RunUntil(() => pair.Text(pair.Black, "JoinGroup/Message") != NetworkTexts.Searching, "the search to end");
        pair.Black.Type("AddressField", "127.0.0.1:99999");
        pair.Black.Press("BtnConnect");
        Assert.Equal(NetworkTexts.BadAddress, pair.Text(pair.Black, "JoinGroup/Message"));

        var closed = UnusedPort();
        pair.Black.Type("AddressField", $"127.0.0.1:{closed}", clear: true);
        pair.Black.Press("BtnConnect");
        pair.RunUntil(() => pair.Text(pair.Black, "JoinGroup/Message").StartsWith("连接不上", StringComparison.Ordinal), "the failure to be told");
        Assert.Equal($"连接不上 127.0.0.1:{closed}", pair.Text(pair.Black, "JoinGroup/Message"));

        pair.HostCreates();
        var port = pair.Red.Lobby().HostedPort!.Value;
        pair.Black.Type("AddressField", $"127.0.0.1:{port}", clear: true);
        pair.Black.Press("BtnConnect");
        pair.WaitUntilPlaying();

        pair.Black.Press("BtnLeave");
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.PeerLeft, "red to see black leave");
        Assert.True(pair.Black.IsShown("BtnNetworking"));
        Assert.False(pair.Black.IsShown("NetworkGamePanel"));
        Assert.True(pair.Black.IsShown("AdStatus"));
        Assert.Equal("board", pair.Black.InHost(() => BoardSprite(pair.Black).Name));
        pair.Red.Press("BtnLeave");
        pair.Red.Press("BtnNetworking");
        pair.Red.Press("BtnBack");
        Assert.True(pair.Red.IsShown("BtnStandalone"));
    }

    [Theory]
    [InlineData("a game in play", "对局已满")]
    [InlineData("its address turned away", "对方正忙")]
    public void A_guest_the_host_turns_away_is_told_why(string why, string words)
    {
        using var pair = new NetworkPair();
        using var others = new NetworkPair();
        var joiner = others.Black;
        pair.Red.Lobby().Options = pair.Red.Lobby().Options with { MaxFaultsPerAddress = 3 };
        pair.HostCreates();
        var port = pair.Red.Lobby().HostedPort!.Value;
        if (why == "a game in play")
        {
            pair.Black.Press("BtnNetworking");
            pair.Black.Press("BtnJoinGame");
            pair.Black.Type("AddressField", $"127.0.0.1:{port}");
            pair.Black.Press("BtnConnect");
            pair.WaitUntilPlaying();
        }
        else
        {
            // A peer of this address sends what is refused until the host turns the address away.
            using var flood = new RawPeer(port);
            flood.SendBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"type\":\n", 3))));
            pair.RunUntil(() => pair.Red.Log.Lines.Any(l => l.Contains("turned away", StringComparison.Ordinal)), "the address to be turned away");
        }

        joiner.Press("BtnNetworking");
        joiner.Press("BtnJoinGame");
        joiner.Type("AddressField", $"127.0.0.1:{port}");
        joiner.Press("BtnConnect");
        pair.RunUntil(
            () => pair.Text(joiner, "JoinGroup/Message").Contains(words, StringComparison.Ordinal),
            $"the guest to be told why ({why})",
            () => joiner.Host.Step(GameFixture.FrameTime));

        Assert.StartsWith($"127.0.0.1:{port} {words}", pair.Text(joiner, "JoinGroup/Message"), StringComparison.Ordinal);
        Assert.False(joiner.IsShown("NetworkGamePanel"));
    }

    [Fact]
    public void A_host_that_answers_the_hello_with_heartbeats_only_is_given_up_with_the_reason_in_words()
    {
        var clock = new ManualClock();
        using var pair = new NetworkPair(clock);
        using var silentHost = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        silentHost.Start();
        var port = ((IPEndPoint)silentHost.LocalEndpoint).Port;
        pair.Black.Press("BtnNetworking");
        pair.Black.Press("BtnJoinGame");
        pair.Black.Type("AddressField", $"127.0.0.1:{port}");
        pair.Black.Press("BtnConnect");
        using var guest = silentHost.AcceptTcpClient();
        var hello = new StreamReader(guest.GetStream(), new UTF8Encoding(false)).ReadLineAsync();
        pair.RunUntil(() => hello.IsCompleted, "the hello");

        // Time goes on only after the hello, a heartbeat every second as a live host sends them, up to
        // the end of the wait (after it the guest has closed the connection).
        var ping = Encoding.UTF8.GetBytes("{\"type\":\"ping\"}\n");
        var waited = TimeSpan.Zero;
        var timeout = pair.Black.Lobby().Options.WelcomeTimeout;
        pair.RunUntil(() => pair.Text(pair.Black, "JoinGroup/Message").StartsWith("连接不上", StringComparison.Ordinal), "the guest to give up", () =>
        {
            if (waited < timeout)
            {
                guest.GetStream().Write(ping);
                clock.Advance(TimeSpan.FromSeconds(1));
                waited += TimeSpan.FromSeconds(1);
            }
        });

        Assert.Equal($"连接不上 127.0.0.1:{port}\n（对方没有应答）", pair.Text(pair.Black, "JoinGroup/Message"));
        Assert.True(pair.Black.IsShown("BtnConnect"));
    }

    [Fact]
    public void A_game_that_ends_with_its_window_says_goodbye_and_the_other_side_is_told_at_once()
    {
        using var pair = NetworkPair.Playing();
        pair.Play("h2e2");

        // The window closes: the scene is left and the program ends.
        pair.Black.Host.Close();
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.PeerLeft, "red to be told that black left");

        Assert.True(pair.Red.Game.gameOver);
        Assert.Single(pair.Red.Game.Record.Moves);
        // The game cannot go on: it says so over the board, and its buttons for play are gone.
        Assert.Equal(NetworkTexts.GameOver, pair.Text(pair.Red, "TipText"));
        Assert.False(pair.Red.IsShown("BtnGiveUp") || pair.Red.IsShown("BtnOfferUndo"));
    }

    /// <summary>What a hand-written guest sends the game that hosts, in turn, with the error it gets back: black's move before red's, then after red's h2e2.</summary>
    private static readonly (string Line, string Code)[] HostileLines =
    [
        ("{\"type\":\"move\",\"move\":\"h9g7\",\"ply\":0,\"hash\":\"0000000000000000\"}", ErrorCodes.NotYourTurn),
        ("{\"type\":\"move\",", ErrorCodes.Malformed),
        ("{\"type\":\"move\",\"move\":\"" + new string('x', 1 << 20) + "\"}", ErrorCodes.LineTooLong),
        ("{\"type\":\"move\",\"move\":\"h9h5\",\"ply\":1,\"hash\":\"0000000000000000\"}", ErrorCodes.IllegalMove),
    ];

    [Fact]
    public void Hostile_lines_are_refused_with_the_board_kept_and_a_flood_ends_the_connection_with_a_message()
    {
        // The clock stands still, so the flood's rate cap refills nothing while the lines arrive.
        using var pair = new NetworkPair(new ManualClock());
        pair.HostCreates();
        using var raw = new RawPeer(pair.Red.Lobby().HostedPort!.Value);
        raw.Send(new WireMessage { Type = MessageTypes.Hello, Version = Protocol.Version, Name = "手写的对手" });
        pair.RunUntil(() => pair.Red.IsShown("NetworkGamePanel"), "the hand-written guest to be seated");
        Assert.Equal(MessageTypes.Welcome, pair.Next(raw)?.Type);

        foreach (var (line, code) in HostileLines)
        {
            var board = (int[,])pair.Red.Board.Clone();
            raw.SendLine(line);

            Assert.Equal(code, pair.Next(raw)?.Code);
            Assert.Equal(board, pair.Red.Board);
            pair.Red.AssertBoardIsTheRecords();
            pair.RunUntil(() => pair.Red.Log.Lines.Any(l => l.Contains($"refused from the other side: {code}", StringComparison.Ordinal)), $"the refusal ({code}) to be logged");
            if (pair.Red.Game.Record.Moves.Count == 0)
            {
                Assert.True(Iccs.TryParse("h2e2", out var m));
                pair.Red.Move(m.FromX, m.FromY, m.ToX, m.ToY);
                Assert.Equal(MessageTypes.Move, pair.Next(raw)?.Type);
            }
        }

        raw.SendBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"type\":\"ping\"}\n", 200))));
        pair.RunUntil(() => pair.Status(pair.Red) == NetworkTexts.Closed(DropReason.Misbehaved, hadGame: true, ""), "the flood to close the connection");
        Assert.Single(pair.Red.Game.Record.Moves);
        Assert.True(pair.Red.Game.gameOver);
        pair.Red.Press("BtnLeave");
        Assert.True(pair.Red.IsShown("BtnNetworking"));
    }

    private static Sprite BoardSprite(GameFixture side) =>
        side.Host.CurrentScene.AllObjects().Single(o => o.Name == "BoardImage").GetComponent<UIImage>()!.Sprite!;

    private static int UnusedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>Red's game, which hosts, and black's, which joins, in one process over loopback.</summary>
internal sealed class NetworkPair : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    public NetworkPair(TimeProvider? clock = null)
    {
        foreach (var game in new[] { Red, Black })
        {
            var lobby = game.Lobby();
            lobby.Options = lobby.Options with { ListenAddress = IPAddress.Loopback, Port = 0, ReconnectInterval = TimeSpan.FromMilliseconds(10) };
            lobby.Options = clock is null ? lobby.Options : lobby.Options with { Time = clock };
            lobby.Discovery = lobby.Discovery with { ListenAddress = IPAddress.Loopback, QueryAddress = IPAddress.Loopback, Port = 0, MaxHosts = 1 };
        }
    }

    public GameFixture Red { get; } = new();

    public GameFixture Black { get; } = new();

    /// <summary>A pair whose game has begun: red hosted it, black joined it by its address.</summary>
    public static NetworkPair Playing(TimeProvider? clock = null, int timeControl = 0)
    {
        var pair = new NetworkPair(clock);
        pair.HostCreates(timeControl);
        var port = pair.Red.Lobby().HostedPort!.Value;
        pair.Black.Press("BtnNetworking");
        pair.Black.Press("BtnJoinGame");
        pair.Black.Type("AddressField", $"127.0.0.1:{port}");
        pair.Black.Press("BtnConnect");
        pair.WaitUntilPlaying();
        return pair;
    }

    /// <summary>Red opens the network panel and creates a game on the preset's clocks (0 is 不限时); black's searches are pointed at its answers.</summary>
    public void HostCreates(int timeControl = 0)
    {
        Red.Press("BtnNetworking");
        Red.Press("BtnHostGame");
        Red.ChooseTimeControl(timeControl);
        var answering = Red.Lobby().AnsweringPort;
        Assert.NotNull(answering);
        Black.Lobby().Discovery = Black.Lobby().Discovery with { Port = answering.Value };
    }

    public void WaitUntilPlaying() =>
        RunUntil(() => Red.IsShown("NetworkGamePanel") && Black.IsShown("NetworkGamePanel"), "both games to begin");

    /// <summary>Plays each move by clicks on the side whose turn it is, and waits until the other side has it.</summary>
    public void Play(params string[] moves)
    {
        foreach (var iccs in moves)
        {
            Assert.True(Iccs.TryParse(iccs, out var m));
            var mover = Red.Game.Record.RedToMove ? Red : Black;
            var other = mover == Red ? Black : Red;
            var count = other.Game.Record.Moves.Count;
            mover.Move(m.FromX, m.FromY, m.ToX, m.ToY);
            Assert.Equal(count + 1, mover.Game.Record.Moves.Count);
            RunUntil(() => other.Game.Record.Moves.Count == count + 1, $"{iccs} to reach the other side");
        }
    }

    /// <summary>The next message a hand-written peer reads that is not a heartbeat, both frame loops stepping meanwhile.</summary>
    public WireMessage? Next(RawPeer peer)
    {
        var next = peer.NextAsync();
        RunUntil(() => next.IsCompleted, "a message to the hand-written peer");
        return next.Result;
    }

    public string Status(GameFixture side) => Text(side, "NetworkGamePanel/Status");

    /// <summary>The text of the label at <paramref name="path"/> under the active object (or <paramref name="root"/>).</summary>
    public string Text(GameFixture side, string path, SceneObject? root = null) => side.InHost(() =>
    {
        var names = path.Split('/');
        var start = root?.Transform.Find(path) ?? side.Host.CurrentScene.AllObjects()
            .Where(o => o.Name == names[^1] && o.ActiveInHierarchy)
            .FirstOrDefault(o => names.Length == 1 || o.Transform.Parent?.SceneObject.Name == names[^2])?.Transform;
        return start?.SceneObject.GetComponent<UIText>()?.Text ?? throw new InvalidOperationException($"No active label {path}.");
    });

    /// <summary>Steps both frame loops in turn (doing <paramref name="eachTurn"/> before each) until the condition holds; fails after a generous time.</summary>
    public void RunUntil(Func<bool> condition, string what, Action? eachTurn = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Guard, $"timed out waiting for {what}");
            eachTurn?.Invoke();
            Red.Host.Step(GameFixture.FrameTime);
            Black.Host.Step(GameFixture.FrameTime);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Black.Dispose();
        Red.Dispose();
    }
}

/// <summary>Steps of a player on the panels that the other games do not need.</summary>
internal static class NetworkPanelSteps
{
    /// <summary>The network panel's component, shown or not.</summary>
    public static NetworkLobby Lobby(this GameFixture game) =>
        game.Host.CurrentScene.AllObjects().Select(o => o.GetComponent<NetworkLobby>()).OfType<NetworkLobby>().Single();

    /// <summary>Whether an object of this name is shown.</summary>
    public static bool IsShown(this GameFixture game, string name) =>
        game.Host.CurrentScene.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Clicks the text field of this name and types into it, first emptying it when asked.</summary>
    public static void Type(this GameFixture game, string fieldName, string text, bool clear = false)
    {
        var field = game.Host.CurrentScene.AllObjects()
            .First(o => o.Name == fieldName && o.ActiveInHierarchy && o.GetComponent<UITextField>() is not null);
        game.ClickAt(field.GetComponent<UIRect>()!.ScreenRect(game.Host.Screen).Centre);
        if (clear)
        {
            for (var i = 0; i < field.GetComponent<UITextField>()!.Text.Length; i++)
            {
                game.Host.Keyboard.Press(Key.Backspace);
            }

            game.Host.Step(GameFixture.FrameTime);
        }

        game.Host.Keyboard.Type(text);
        game.Host.Step(GameFixture.FrameTime);
        Assert.Equal(text, field.GetComponent<UITextField>()!.Text);
    }
}
