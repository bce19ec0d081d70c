using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Network;

/// <summary>The play of a network session: moves both ways, offers and their answers, giving up and the end.</summary>
public abstract partial class NetworkSession
{
    /// <summary>This side's last offer while no answer to it has come, even once a move overtook it: its late answer is no fault.</summary>
    private PendingOffer? unanswered;

    /// <summary>Makes this side's move and sends it; false, and nothing changes, when it is not this side's turn or not legal.</summary>
    public bool TryMove(int fromX, int fromY, int toX, int toY, out Move move)
    {
        move = default;
        if (!IsMyTurn || !Record!.TryMake(fromX, fromY, toX, toY, out move))
        {
            return false;
        }

        Send(new WireMessage
        {
            Type = MessageTypes.Move,
            Move = Iccs.Format(move),
            Ply = Record.Moves.Count - 1,
            Hash = WireFormat.FormatHash(Record.PositionKeys[^1]),
            Left = Clock is { } clock ? (long)clock.Clock.Of(PlaysRed).GameTimeLeft.TotalMilliseconds : null,
        });
        AfterMove();
        return true;
    }

    /// <summary>Offers to take back this side's last move (and the other's reply to it); false when there is none or an offer waits.</summary>
    public bool OfferUndo() => Offer(OfferKind.Undo);

    /// <summary>Offers a draw; false when the game is over or an offer waits.</summary>
    public bool OfferDraw() => Offer(OfferKind.Draw);

    /// <summary>Answers the other side's offer; an accepted undo takes the moves back here and there, an accepted draw ends the game.</summary>
    public bool AnswerOffer(bool accept)
    {
        if (PeerOffer is not { } offer || current is null || Record is null || offer.Ply != Record.Moves.Count || Outcome.IsOver)
        {
            return false;
        }

        PeerOffer = null;
        Send(new WireMessage { Type = OfferMessages.AnswerType(offer.Kind, accept), Ply = offer.Ply });
        if (accept)
        {
            Settle(offer.Kind, offererRed: !PlaysRed);
        }

        OfferSettled?.Invoke(offer.Kind, false, accept);
        return true;
    }

    /// <summary>Gives the game up (认输): this side loses, on both sides; false when the game is already over or the other side is away.</summary>
    public bool GiveUp()
    {
        if (current is null || Record is null || Outcome.IsOver)
        {
            return false;
        }

        Send(new WireMessage { Type = MessageTypes.GiveUp, Ply = Record.Moves.Count });
        End(NetworkOutcome.GaveUp(PlaysRed));
        return true;
    }

    private void ReceiveMove(PeerConnection connection, WireMessage message)
    {
        var record = Record!;
        if (Outcome.IsOver)
        {
            connection.Refuse(ErrorCodes.GameOver, "the game is over", fault: false);
            return;
        }

        // The move number first: when the records differ, whose turn it is cannot be told.
        if (message.Ply != record.Moves.Count)
        {
            connection.Refuse(ErrorCodes.OutOfStep, $"{message.Move} is move {message.Ply}, this record holds {record.Moves.Count}");
            OutOfStep(connection, "a move for another position came");
            return;
        }

        if (record.RedToMove == PlaysRed)
        {
            connection.Refuse(ErrorCodes.NotYourTurn, $"{message.Move}: it is not your turn");
            return;
        }

        Iccs.TryParse(message.Move!, out var squares);
        if (!record.TryMake(squares.FromX, squares.FromY, squares.ToX, squares.ToY, out var move))
        {
            connection.Refuse(ErrorCodes.IllegalMove, $"{message.Move} is not a legal move here");
            return;
        }

        TakePeerClock(message);
        PeerMoved?.Invoke(move);
        AfterMove();
        WireFormat.TryParseHash(message.Hash, out var theirs);
        if (theirs != record.PositionKeys[^1])
        {
            OutOfStep(connection, $"after {message.Move} the position keys differ");
        }
    }

    private void ReceiveGiveUp(PeerConnection connection)
    {
        if (Outcome.IsOver)
        {
            connection.Refuse(ErrorCodes.GameOver, "the game is over", fault: false);
            return;
        }

        End(NetworkOutcome.GaveUp(!PlaysRed));
    }

    private void ReceiveOffer(PeerConnection connection, OfferKind kind, int ply)
    {
        var record = Record!;
        if (Outcome.IsOver)
        {
            connection.Refuse(ErrorCodes.GameOver, "the game is over", fault: false);
        }
        else if (ply != record.Moves.Count)
        {
            connection.Refuse(ErrorCodes.OutOfStep, $"the offer is for move {ply}, this record holds {record.Moves.Count}", fault: false);
        }
        else if (PeerOffer is not null || (kind == OfferKind.Undo && UndoPlies(offererRed: !PlaysRed) == 0))
        {
            connection.Refuse(ErrorCodes.BadOffer, kind == OfferKind.Undo ? "there is no move of yours to take back" : "an offer already waits");
        }
        else
        {
            PeerOffer = new PendingOffer(kind, ply);
            OfferReceived?.Invoke(kind);
        }
    }

    private void ReceiveAnswer(PeerConnection connection, OfferKind kind, bool accepted, int ply)
    {
        var answers = unanswered == new PendingOffer(kind, ply);
        if (answers)
        {
            unanswered = null;
        }

        if (MyOffer is not { } offer || offer.Kind != kind || offer.Ply != ply || ply != Record!.Moves.Count || Outcome.IsOver)
        {
            // An answer overtaken by a move or the end is no fault of the peer's; one to an offer never made is.
            connection.Refuse(ErrorCodes.NoOffer, $"no {kind.ToString().ToLowerInvariant()} offer of move {ply} waits", fault: !answers);
            return;
        }

        MyOffer = null;
        if (accepted)
        {
            Settle(kind, offererRed: PlaysRed);
        }

        OfferSettled?.Invoke(kind, true, accepted);
    }

    private bool Offer(OfferKind kind)
    {
        if (current is null || Record is null || Outcome.IsOver || MyOffer is not null || PeerOffer is not null
            || (kind == OfferKind.Undo && UndoPlies(PlaysRed) == 0))
        {
            return false;
        }

        MyOffer = unanswered = new PendingOffer(kind, Record.Moves.Count);
        Send(new WireMessage { Type = OfferMessages.OfferType(kind), Ply = Record.Moves.Count });
        return true;
    }

    /// <summary>Carries out an accepted offer: the offerer's last move (and the reply to it) taken back, or the draw.</summary>
    private void Settle(OfferKind kind, bool offererRed)
    {
        if (kind == OfferKind.Draw)
        {
            End(NetworkOutcome.Draw());
            return;
        }

        for (var plies = UndoPlies(offererRed); plies > 0; plies--)
        {
            Record!.Undo();
        }
    }

    /// <summary>How many moves an undo of <paramref name="offererRed"/>'s side takes back: its last move and any reply; 0 when it has none.</summary>
    private int UndoPlies(bool offererRed)
    {
        var record = Record!;
        var plies = record.RedToMove == offererRed ? 2 : 1;
        return record.Moves.Count >= plies && Pieces.IsRed(record.Moves[^plies].Piece) == offererRed ? plies : 0;
    }

    private void AfterMove()
    {
        var record = Record!;
        if (MyOffer is { } mine)
        {
            MyOffer = null;
            OfferSettled?.Invoke(mine.Kind, true, false);
        }

        if (PeerOffer is { } theirs)
        {
            PeerOffer = null;
            OfferSettled?.Invoke(theirs.Kind, false, false);
        }

        if (record.IsOver)
        {
            End(NetworkOutcome.ByRules(record.Status));
        }
    }

    /// <summary>The clock after the other side's move: the host tells its time, the guest takes the host's.</summary>
    private protected abstract void TakePeerClock(WireMessage move);

    /// <summary>The game ends on this side; an end outside the moves ends the record too, with its reason.</summary>
    private protected void End(NetworkOutcome outcome)
    {
        ClearOffers();
        Outcome = outcome;
        if (outcome.RecordEnd is { } end)
        {
            Record?.Conclude(end);
        }

        GameEnded?.Invoke(outcome);
    }

    private void ClearOffers()
    {
        MyOffer = null;
        PeerOffer = null;
    }
}
