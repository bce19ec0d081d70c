namespace Xiangqi.Core.Computer;

/// <summary>What a <see cref="ComputerPlayer"/> plays for; it gives the searches it may choose and the size of their tables.</summary>
public enum PlayKind
{
    /// <summary>The game's seven levels: the level search, over the tables the game's searches share.</summary>
    Levels,

    /// <summary>大师 beside the window: the strong search on a processor but one (at most eight), with a table of 64 MB kept from move to move.</summary>
    Master,

    /// <summary>
    /// 提示, the move the computer would play for the player: under the standard rules 大师's search beside the
    /// window with a table of 32 MB, under the classic rules the level search.
    /// </summary>
    Hint,

    /// <summary>
    /// The engine protocol: with a level, the level search on a table of its own, sized by the Hash option, with
    /// a helper a thread; without one the strong search on the Threads and Hash options, and the deepening search
    /// for a position the strong search does not take.
    /// </summary>
    EngineProtocol,

    /// <summary>The command line's <c>search</c>: the level search with a level, else the strong search on the threads asked, with a table of 64 MB.</summary>
    CommandLine,

    /// <summary><c>bench --strong</c>: the strong search on the threads asked, with a table of 128 MB.</summary>
    Bench,

    /// <summary>The tuning of the strong search's weights: the strong search with the weights tried, on one thread, with a table of 32 MB.</summary>
    Tuning,

    /// <summary>The analysis of a game's every position: the strong search on the threads asked, with a table of 64 MB kept from position to position.</summary>
    Analysis,
}

/// <summary>The search a <see cref="ComputerPlayer"/> thinks with.</summary>
public enum ComputerSearch
{
    /// <summary>The game's fixed-depth search at a level: the move the game plays at that level.</summary>
    Level,

    /// <summary>The strong search (大师), under the standard rules, with the game's moves counting for repetitions.</summary>
    Strong,

    /// <summary>The game's search deepening until its limits: for positions the strong search does not take, and for root moves left out.</summary>
    Deepening,
}
