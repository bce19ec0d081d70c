using Microsoft.Extensions.Logging;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;
using Xiangqi.Server.Metrics;
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Server.Ratings;

namespace Xiangqi.Server.Grains;

/// <summary>Who plays a game and on what terms, as the lobby starts it.</summary>
[GenerateSerializer]
public sealed record GameSetup(
    [property: Id(0)] string Id,
    [property: Id(1)] PlayerProfile Red,
    [property: Id(2)] PlayerProfile Black,
    [property: Id(3)] string Rules,
    [property: Id(4)] string TimeControl,
    [property: Id(5)] bool Rated);

/// <summary>
/// One online game, by its id: the authoritative record (every move judged by the core's rules), the
/// clocks, which the server keeps (a move's time measured here, from the previous move to its arrival), the
/// offers, the end and the ratings it changes, and who watches. Its state is written after every change, so
/// that the game comes back on another server with its clocks where they stood: time passes on the side to
/// move's clock from the moment its turn began, whether or not the player is connected, and a flag that falls
/// (a game abandoned too) ends the game on time.
/// </summary>
public interface IGameGrain : IGrainWithStringKey
{
    Task Start(GameSetup setup);

    /// <summary>A player's move: null when made, else the error code.</summary>
    Task<string?> Move(string player, string iccs, int ply, long arrivedTicks);

    /// <summary>A player's undo or draw offer (<paramref name="draw"/>), or the answer to the other's.</summary>
    Task<string?> Offer(string player, bool draw, int ply);

    Task<string?> Answer(string player, bool draw, bool accept, int ply);

    Task<string?> GiveUp(string player, int ply);

    /// <summary>The game as a sync frame for <paramref name="viewer"/> (a player's key, or none for a watcher); none for no game.</summary>
    Task<string?> Sync(string? viewer);

    Task Watch(IClientObserver watcher);

    Task Unwatch(IClientObserver watcher);

    /// <summary>The finished game as PGN; none while it goes on or for no game.</summary>
    Task<string?> Pgn();

    /// <summary>The game as a player's list gives it; none for no game.</summary>
    Task<GameSummary?> Info();

    /// <summary>Lets the clocks catch up (a flag may fall); true while the game goes on.</summary>
    Task<bool> KeepAlive();
}

/// <summary>A game as a player's list gives it (see <see cref="GameInfo"/>).</summary>
[GenerateSerializer]
public sealed record GameSummary(
    [property: Id(0)] string Id,
    [property: Id(1)] string Red,
    [property: Id(2)] string Black,
    [property: Id(3)] string Result,
    [property: Id(4)] string Reason,
    [property: Id(5)] string Rules,
    [property: Id(6)] string TimeControl,
    [property: Id(7)] bool Rated,
    [property: Id(8)] long Started)
{
    public GameInfo ToInfo() => new(Id, Red, Black, Result, Reason, Rules, TimeControl, Rated, Started);
}

[GenerateSerializer]
public sealed class GameState
{
    [Id(0)] public GameSetup? Setup { get; set; }
    [Id(1)] public List<string> Moves { get; set; } = [];
    /// <summary>Red's game and move time left, then black's, in ms, as they stood when the side to move's turn began.</summary>
    [Id(2)] public long[] Times { get; set; } = [];
    [Id(3)] public long TurnStartedTicks { get; set; }
    [Id(4)] public string Result { get; set; } = "*";
    [Id(5)] public string Reason { get; set; } = "";
    [Id(6)] public long StartedTicks { get; set; }
    [Id(7)] public List<long> Left { get; set; } = [];
    [Id(8)] public int RedRatingAfter { get; set; }
    [Id(9)] public int BlackRatingAfter { get; set; }
    /// <summary>The offer waiting: "undo" or "draw", whose (true red) and at which move; none when "".</summary>
    [Id(10)] public string Offer { get; set; } = "";
    [Id(11)] public bool OfferByRed { get; set; }
    [Id(12)] public int OfferPly { get; set; }
    /// <summary>An end outside the moves (given up, agreed, on time), as its reason and result.</summary>
    [Id(13)] public StatusReason ConcludedReason { get; set; }
    [Id(14)] public GameResult ConcludedResult { get; set; }
}

public sealed class GameGrain(
    [PersistentState("game", ServerOptions.StorageName)] IPersistentState<GameState> state,
    PlayTime time,
    ILogger<GameGrain> log)
    : Grain, IGameGrain
{
    private readonly Subscribers watchers = new(time);
    private GameRecord? record;
    private RecordClock? clocks;
    private long lastTicks;
    private IGrainTimer? flagTimer;

    private GameSetup Setup => state.State.Setup!;

    private bool Over => record is null || record.IsOver;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (state.State.Setup is not null)
        {
            Rebuild();
        }

        return Task.CompletedTask;
    }

    public async Task Start(GameSetup setup)
    {
        if (state.State.Setup is not null)
        {
            return;
        }

        var control = TimeControl.FromTag(setup.TimeControl) ?? throw new ArgumentException("no time control", nameof(setup));
        var now = time.Now.UtcTicks;
        state.State = new GameState
        {
            Setup = setup,
            StartedTicks = now,
            TurnStartedTicks = now,
            Times = ClockTimes.Full(control).ToMilliseconds(),
        };
        Rebuild();
        await state.WriteStateAsync();
        ServerMetrics.GameStarted();
        log.LogInformation("game {Game} began: {Red} (red) against {Black}, {Rules}, {Control}{Rated}",
            setup.Id, setup.Red.Name, setup.Black.Name, setup.Rules, setup.TimeControl, setup.Rated ? ", rated" : "");
    }

    public async Task<string?> Move(string player, string iccs, int ply, long arrivedTicks)
    {
        if (await Judge(player, ply) is { } fault)
        {
            return fault;
        }

        var red = record!.RedToMove;
        if (IsRed(player) != red)
        {
            return OnlineErrors.NotYourTurn;
        }

        Iccs.TryParse(iccs, out var squares);
        if (!record.TryMake(squares.FromX, squares.FromY, squares.ToX, squares.ToY, out var move))
        {
            return OnlineErrors.IllegalMove;
        }

        state.State.Moves.Add(Iccs.Format(move));
        state.State.Left.Add((long)clocks!.Clock.Of(red).GameTimeLeft.TotalMilliseconds);
        ClearOffer();
        TurnBegins();
        ServerMetrics.Moved();
        var frame = OnlineFormat.Format(new OnlineMessage
        {
            Type = OnlineTypes.Move,
            Game = Setup.Id,
            Move = Iccs.Format(move),
            Ply = ply,
            Times = clocks.Clock.Times.ToMilliseconds(),
        });
        await state.WriteStateAsync();
        await Tell(frame, arrivedTicks);
        if (record.IsOver)
        {
            // The move that ends the game goes out before its end.
            await Finish();
        }

        return null;
    }

    public async Task<string?> Offer(string player, bool draw, int ply)
    {
        if (await Judge(player, ply) is { } fault)
        {
            return fault;
        }

        var red = IsRed(player);
        if (state.State.Offer.Length > 0 || (!draw && UndoPlies(red) == 0))
        {
            return OnlineErrors.BadOffer;
        }

        state.State.Offer = draw ? "draw" : "undo";
        state.State.OfferByRed = red;
        state.State.OfferPly = ply;
        await state.WriteStateAsync();
        await PlayerOf(!red).Notify(OnlineFormat.Format(new OnlineMessage
        {
            Type = draw ? OnlineTypes.DrawOffer : OnlineTypes.UndoOffer,
            Game = Setup.Id,
            Ply = ply,
        }), 0);
        return null;
    }

    public async Task<string?> Answer(string player, bool draw, bool accept, int ply)
    {
        if (await Judge(player, ply) is { } fault)
        {
            return fault;
        }

        var red = IsRed(player);
        if (state.State.Offer != (draw ? "draw" : "undo") || state.State.OfferByRed == red || state.State.OfferPly != ply)
        {
            return OnlineErrors.NoOffer;
        }

        ClearOffer();
        var answer = OnlineFormat.Format(new OnlineMessage
        {
            Type = draw ? (accept ? OnlineTypes.DrawAccept : OnlineTypes.DrawRefuse) : (accept ? OnlineTypes.UndoAccept : OnlineTypes.UndoRefuse),
            Game = Setup.Id,
            Ply = ply,
        });
        await PlayerOf(!red).Notify(answer, 0);
        if (!accept)
        {
            await state.WriteStateAsync();
        }
        else if (draw)
        {
            await Conclude(GameStatus.Drawn(StatusReason.DrawAgreed));
        }
        else
        {
            for (var plies = UndoPlies(!red); plies > 0; plies--)
            {
                record!.Undo();
                state.State.Moves.RemoveAt(state.State.Moves.Count - 1);
                state.State.Left.RemoveAt(state.State.Left.Count - 1);
            }

            // An undo gives no time back: the side to move runs on from what its clock has.
            TurnBegins();
            await state.WriteStateAsync();
            await Tell(SyncFrame(null), 0);
        }

        return null;
    }

    public async Task<string?> GiveUp(string player, int ply)
    {
        if (await Judge(player, ply: null) is { } fault)
        {
            return fault;
        }

        await Conclude(GameStatus.WonBy(!IsRed(player), StatusReason.Resignation));
        return null;
    }

    public async Task<string?> Sync(string? viewer)
    {
        if (state.State.Setup is null)
        {
            return null;
        }

        await CatchUp();
        return SyncFrame(viewer);
    }

    public Task Watch(IClientObserver watcher)
    {
        watchers.Add(watcher);
        return Task.CompletedTask;
    }

    public Task Unwatch(IClientObserver watcher)
    {
        watchers.Remove(watcher);
        return Task.CompletedTask;
    }

    public Task<string?> Pgn()
    {
        if (state.State.Setup is null || !Over)
        {
            return Task.FromResult<string?>(null);
        }

        var header = new PgnHeader("在线对战", "xiangqi-server", PgnHeader.DateOf(new DateTime(state.State.StartedTicks, DateTimeKind.Utc)), Setup.Red.Name, Setup.Black.Name);
        var left = state.State.Left.Select(ms => (TimeSpan?)TimeSpan.FromMilliseconds(ms)).ToList();
        return Task.FromResult<string?>(Core.Notation.Pgn.Write(record!, header, clocks: new PgnClocks(clocks!.Control, left)));
    }

    public Task<GameSummary?> Info() => Task.FromResult(state.State.Setup is not { } setup ? null
        : new GameSummary(setup.Id, setup.Red.Name, setup.Black.Name, record!.Status.Token, record.IsOver ? record.Status.ReasonText : "",
            setup.Rules, setup.TimeControl, setup.Rated, new DateTimeOffset(state.State.StartedTicks, TimeSpan.Zero).ToUnixTimeMilliseconds()));

    public async Task<bool> KeepAlive()
    {
        if (state.State.Setup is null)
        {
            return false;
        }

        await CatchUp();
        return !Over;
    }

    /// <summary>The record, the clocks as they stood at the turn's start, and the time run since then.</summary>
    private void Rebuild()
    {
        var setup = Setup;
        record = new GameRecord(RuleSet.Named(setup.Rules) ?? RuleSet.Standard);
        if (record.TryPlay(state.State.Moves) >= 0)
        {
            throw new InvalidOperationException($"the stored record of game {setup.Id} does not stand");
        }

        if (!record.IsOver && state.State.ConcludedResult != GameResult.None)
        {
            record.Conclude(new GameStatus(state.State.ConcludedResult, state.State.ConcludedReason));
        }

        var control = TimeControl.FromTag(setup.TimeControl)!;
        clocks = new RecordClock(record, control, ClockTimes.FromMilliseconds(control, state.State.Times) ?? ClockTimes.Full(control));
        lastTicks = state.State.TurnStartedTicks;
        ScheduleFlag();
    }

    /// <summary>The time since the clocks last moved passes on the side to move's; a flag that falls ends the game.</summary>
    private async Task CatchUp()
    {
        var now = time.Now.UtcTicks;
        if (record is null || clocks is null || now <= lastTicks)
        {
            return;
        }

        clocks.Advance(TimeSpan.FromTicks(now - lastTicks));
        lastTicks = now;
        if (!record.IsOver && clocks.Clock.Flagged is { } red)
        {
            await Conclude(RecordClock.FlagEnd(red));
        }
    }

    /// <summary>Why <paramref name="player"/> may not act on the game now, or null; the clocks catch up first.</summary>
    private async Task<string?> Judge(string player, int? ply)
    {
        if (state.State.Setup is null)
        {
            return OnlineErrors.NoSuchGame;
        }

        if (player != Setup.Red.Key && player != Setup.Black.Key)
        {
            return OnlineErrors.NotYourGame;
        }

        await CatchUp();
        return Over ? OnlineErrors.GameOver
            : ply is { } n && n != record!.Moves.Count ? OnlineErrors.OutOfStep
            : null;
    }

    /// <summary>A new turn: the clocks as they stand are kept as its start, and the flag's timer set for it.</summary>
    private void TurnBegins()
    {
        lastTicks = time.Now.UtcTicks;
        state.State.TurnStartedTicks = lastTicks;
        state.State.Times = clocks!.Clock.Times.ToMilliseconds();
        ScheduleFlag();
    }

    private void ScheduleFlag()
    {
        flagTimer?.Dispose();
        flagTimer = null;
        if (Over || clocks!.Clock.Running is not { } side)
        {
            return;
        }

        var elapsed = TimeSpan.FromTicks(Math.Max(0, time.Now.UtcTicks - lastTicks));
        var due = clocks.Clock.Of(side).Shown - elapsed + TimeSpan.FromMilliseconds(20);
        flagTimer = this.RegisterGrainTimer(_ => CatchUp(), new GrainTimerCreationOptions
        {
            DueTime = due < TimeSpan.Zero ? TimeSpan.Zero : due,
            Period = TimeSpan.FromSeconds(1),
            KeepAlive = true,
        });
    }

    /// <summary>Ends the game outside its moves: given up, agreed drawn, or lost on time.</summary>
    private async Task Conclude(GameStatus end)
    {
        ClearOffer();
        record!.Conclude(end);
        state.State.ConcludedResult = end.Result;
        state.State.ConcludedReason = end.Reason;
        state.State.Times = clocks!.Clock.Times.ToMilliseconds();
        await Finish();
    }

    /// <summary>The end: the ratings of a rated game, the state kept, both players and the watchers told, the lobby freed.</summary>
    private async Task Finish()
    {
        flagTimer?.Dispose();
        flagTimer = null;
        var status = record!.Status;
        state.State.Result = status.Token;
        state.State.Reason = status.ReasonText;
        var setup = Setup;
        int? redBefore = null, blackBefore = null;
        if (setup.Rated && !setup.Red.Guest && !setup.Black.Guest)
        {
            var redScore = status.Result switch { GameResult.RedWon => 1.0, GameResult.BlackWon => 0.0, _ => 0.5 };
            redBefore = setup.Red.Rating.Shown;
            blackBefore = setup.Black.Rating.Shown;
            state.State.RedRatingAfter = (await PlayerOf(true).Rate(setup.Black.Rating, redScore)).Shown;
            state.State.BlackRatingAfter = (await PlayerOf(false).Rate(setup.Red.Rating, 1 - redScore)).Shown;
        }

        await state.WriteStateAsync();
        ServerMetrics.GameEnded();
        log.LogInformation("game {Game} ended: {Result} {Reason} after {Plies} moves", setup.Id, status.Token, status.ReasonText, record.Moves.Count);
        var end = new OnlineMessage { Type = OnlineTypes.GameEnd, Game = setup.Id, Result = status.Token, Reason = status.ReasonText, Times = state.State.Times };
        await PlayerOf(true).Notify(OnlineFormat.Format(end with { RatingBefore = redBefore, RatingAfter = redBefore is null ? null : state.State.RedRatingAfter }), 0);
        await PlayerOf(false).Notify(OnlineFormat.Format(end with { RatingBefore = blackBefore, RatingAfter = blackBefore is null ? null : state.State.BlackRatingAfter }), 0);
        watchers.Send(OnlineFormat.Format(end));
        await GrainFactory.GetGrain<ILobbyGrain>(0).GameEnded(setup.Id);
    }

    private async Task Tell(string frame, long arrivedTicks)
    {
        await PlayerOf(true).Notify(frame, arrivedTicks);
        await PlayerOf(false).Notify(frame, arrivedTicks);
        watchers.Send(frame);
    }

    private string SyncFrame(string? viewer)
    {
        var setup = Setup;
        return OnlineFormat.Format(new OnlineMessage
        {
            Type = OnlineTypes.Sync,
            Game = setup.Id,
            Red = setup.Red.Name,
            Black = setup.Black.Name,
            RedRating = setup.Red.Guest ? null : setup.Red.Rating.Shown,
            BlackRating = setup.Black.Guest ? null : setup.Black.Rating.Shown,
            Rules = setup.Rules,
            TimeControl = setup.TimeControl,
            Rated = setup.Rated,
            You = viewer == setup.Red.Key ? "red" : viewer == setup.Black.Key ? "black" : null,
            Moves = [.. state.State.Moves],
            Times = clocks!.Clock.Times.ToMilliseconds(),
            Result = record!.Status.Token,
            Reason = record.IsOver ? record.Status.ReasonText : null,
        });
    }

    private bool IsRed(string player) => player == Setup.Red.Key;

    private IPlayerGrain PlayerOf(bool red) => GrainFactory.GetGrain<IPlayerGrain>(red ? Setup.Red.Key : Setup.Black.Key);

    private void ClearOffer() => state.State.Offer = "";

    /// <summary>How many moves an undo of <paramref name="red"/>'s side takes back: its last move and any reply; 0 when it has none.</summary>
    private int UndoPlies(bool red)
    {
        var plies = record!.RedToMove == red ? 2 : 1;
        return record.Moves.Count >= plies && Pieces.IsRed(record.Moves[^plies].Piece) == red ? plies : 0;
    }
}
