using Xiangqi.Core.Notation;

namespace Xiangqi.Core.Analysis;

/// <summary>
/// A record written back with its analysis: after each move its score from red's side ({+0.45}), the better move in
/// Chinese notation when the one played lost against it ({better: 炮二平五}) and its mark as a numeric glyph ($6 ?!,
/// $2 ?, $4 ??); the opening's name in the Opening tag.
/// </summary>
public static class AnnotatedRecord
{
    /// <summary>The notes of the moves of <paramref name="game"/>'s record by <paramref name="analysis"/>, one a move (none past what was analysed).</summary>
    public static IReadOnlyList<MoveNote> NotesOf(PgnGame game, GameAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(analysis);
        var position = game.Record.StartPosition();
        var notes = new List<MoveNote>(game.Record.Moves.Count);
        for (var i = 0; i < game.Record.Moves.Count; i++)
        {
            var move = game.Record.Moves[i];
            var note = i < game.Notes.Count ? game.Notes[i] : MoveNote.None;
            if (i < analysis.Moves.Count)
            {
                var weighed = analysis.Moves[i];
                note = new MoveNote(
                    MoveMarks.GlyphOf(weighed.Mark),
                    analysis.Positions[i + 1].Score,
                    weighed.Better is { } better ? MoveNotation.Chinese(position, better) : null);
            }

            notes.Add(note);
            move.PlayOn(position);
        }

        return notes;
    }

    /// <summary><paramref name="game"/> written as PGN with <paramref name="analysis"/>: its clocks kept, the opening in its tag (none when no opening is named).</summary>
    public static string Write(PgnGame game, GameAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(analysis);
        var others = game.Header.OtherTags.Where(t => t.Key != OpeningTag).ToList();
        if (analysis.Opening is { } opening)
        {
            others.Insert(0, new(OpeningTag, opening));
        }

        var header = game.Header with { OtherTags = others };
        return Pgn.Write(game.Record, header, game.Result, PgnClocks.Of(game), NotesOf(game, analysis));
    }

    /// <summary>The tag of the opening's name.</summary>
    public const string OpeningTag = "Opening";
}
