using Xiangqi.Core.Boards;

namespace Xiangqi.Core.Search;

/// <summary>
/// What a search found: the root move as (from row, from column, to row, to column), none when the
/// root has no move to record; the root's score for the side to move; the nodes searched.
/// </summary>
public readonly record struct SearchOutcome((int FromX, int FromY, int ToX, int ToY)? Move, int Score, long Nodes);
