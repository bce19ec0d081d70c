namespace Xiangqi.Core.Network;

/// <summary>What one side may offer the other: to take back the offerer's last move, or a draw.</summary>
public enum OfferKind
{
    Undo,
    Draw,
}

/// <summary>An offer waiting for its answer, made when the record held <paramref name="Ply"/> moves.</summary>
public readonly record struct PendingOffer(OfferKind Kind, int Ply);

internal static class OfferMessages
{
    public static string OfferType(OfferKind kind) => kind == OfferKind.Undo ? MessageTypes.UndoOffer : MessageTypes.DrawOffer;

    public static string AnswerType(OfferKind kind, bool accept) => (kind, accept) switch
    {
        (OfferKind.Undo, true) => MessageTypes.UndoAccept,
        (OfferKind.Undo, false) => MessageTypes.UndoRefuse,
        (OfferKind.Draw, true) => MessageTypes.DrawAccept,
        _ => MessageTypes.DrawRefuse,
    };

    /// <summary>The offer kind and, for an answer, whether it accepts; none for other types.</summary>
    public static (OfferKind Kind, bool IsOffer, bool Accepts)? Read(string type) => type switch
    {
        MessageTypes.UndoOffer => (OfferKind.Undo, true, false),
        MessageTypes.UndoAccept => (OfferKind.Undo, false, true),
        MessageTypes.UndoRefuse => (OfferKind.Undo, false, false),
        MessageTypes.DrawOffer => (OfferKind.Draw, true, false),
        MessageTypes.DrawAccept => (OfferKind.Draw, false, true),
        MessageTypes.DrawRefuse => (OfferKind.Draw, false, false),
        _ => null,
    };
}
