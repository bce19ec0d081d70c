namespace Xiangqi.Core.Analysis;

/// <summary>How bad a move was against the best one: by the centipawns it lost, or a mate it missed or allowed.</summary>
public enum MoveMark
{
    /// <summary>Lost less than <see cref="MoveMarks.Dubious"/> centipawns.</summary>
    None,

    /// <summary>?! ($6): lost from <see cref="MoveMarks.Dubious"/> to under <see cref="MoveMarks.Mistake"/> centipawns.</summary>
    Dubious,

    /// <summary>? ($2): lost from <see cref="MoveMarks.Mistake"/> to <see cref="MoveMarks.Blunder"/> centipawns.</summary>
    Mistake,

    /// <summary>?? ($4): lost more than <see cref="MoveMarks.Blunder"/> centipawns, or missed a mate, or allowed one.</summary>
    Blunder,
}

/// <summary>The thresholds of the marks, in centipawns lost against the best move, and the marks' glyphs.</summary>
public static class MoveMarks
{
    public const int Dubious = 50;
    public const int Mistake = 100;
    public const int Blunder = 200;

    /// <summary>The mark of a move that lost <paramref name="loss"/> centipawns, or that missed or allowed a mate.</summary>
    public static MoveMark Of(int loss, bool mateMissedOrAllowed) =>
        mateMissedOrAllowed || loss > Blunder ? MoveMark.Blunder
        : loss >= Mistake ? MoveMark.Mistake
        : loss >= Dubious ? MoveMark.Dubious
        : MoveMark.None;

    /// <summary>The numeric glyph a record writes for <paramref name="mark"/>: $6 ?!, $2 ?, $4 ??; none for no mark.</summary>
    public static int? GlyphOf(MoveMark mark) => mark switch
    {
        MoveMark.Dubious => 6,
        MoveMark.Mistake => 2,
        MoveMark.Blunder => 4,
        _ => null,
    };

    /// <summary>The mark as players write it after a move: ?!, ?, ??; empty for none.</summary>
    public static string TextOf(MoveMark mark) => mark switch
    {
        MoveMark.Dubious => "?!",
        MoveMark.Mistake => "?",
        MoveMark.Blunder => "??",
        _ => "",
    };
}
