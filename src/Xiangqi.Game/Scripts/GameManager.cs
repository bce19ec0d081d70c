using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Characters;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// Holds a game: its record (<see cref="Record"/>, the one truth of the position), the board scene with
/// its cells, pieces and markers that follow the record, and the game's rule, move, game-end and history
/// objects. The first <see cref="ResetGame"/> builds the board scene; later games reuse it.
/// </summary>
public sealed class GameManager : Component
{
    public const float gridWidth = 69.9f;
    public const float gridHeight = 71.8f;
    /// <summary>The number of cells; a fixed constant of the board scene that the game itself never reads.</summary>
    public const int gridTotalNum = 90;

    /// <summary>Where the last-position marker waits while hidden.</summary>
    public static readonly Vector3 HiddenMarkerPosition = new(100, 100, 100);

    /// <summary>The pieces of the starting position, a copy of its own for each caller; row 0 is black's back rank.</summary>
    public static int[,] StartingPosition => Board.Start();

    private const int MoveMarkerCount = 40;

    public Character? SelectCharacter;

    public SceneObject? eatVfx;

    public SceneObject? RedselecTargetVfx;

    public SceneObject? BlueselecTargetVfx;

    /// <summary>Objects the menus remove when a game against the computer starts (a fixed field; this scene lists none).</summary>
    public SceneObject[] scenemainobj = [];

    public int chessPeople;

    public int currentLevel;

    /// <summary>Against the computer, the side the player takes: red (the default) or, when false, black.</summary>
    public bool playerRed = true;

    /// <summary>The position: the record's, renewed after each of its changes; the scene only reads it.</summary>
    public int[,] chessBoard => onBoard.Codes;

    public SceneObject[,] boardGrid = new SceneObject[10, 9];

    /// <summary>Whether red is to move: the record's side to move.</summary>
    public bool chessMove => Record.RedToMove;

    /// <summary>
    /// Whether the board takes no moves: the record's rules have ended the game, or no game is in play on
    /// the board (none yet, the board under the menus, a game the computer gave up or a network session ended).
    /// </summary>
    public bool gameOver => !inPlay || Record.IsOver;

    /// <summary>A game is in play on the board: from its start until it is left, given up or cut off; see <see cref="gameOver"/>.</summary>
    private bool inPlay;

    private bool hasLoad;

    public SceneObject? gridGo;

    public Sprite[] sprites = [];

    public SceneObject? chessGo;

    public SceneObject? canMovePosUIGo;

    public SceneObject? boardGo;

    public SceneObject[] boardGos = [];

    public ChessOrGrid? lastChessOrGrid;

    public Rules rules = new();

    public MovingOfChess movingOfChess = null!;

    public Checkmate checkmate = null!;

    public ChessReseting chessReseting = null!;

    public SearchEngine searchEngine = null!;

    private BackgroundWork<SearchOutcome>? pendingSearch;

    public SceneObject? eatChessPool;

    public SceneObject? clickChessUIGo;

    public SceneObject? lastPosUIGo;

    public SceneObject? canEatPosUIGo;

    private Stack<SceneObject> canMoveUIStack = new();

    private Stack<SceneObject> currentCanMoveUIStack = new();

    private List<SceneObject> playListModelsList = [];

    private BoardBuilder? builder;

    private MoveHighlights? highlights;

    // The singleton and the event's handlers are kept per host: two games in one process keep their own.
    private static readonly HostLocal<GameManager> CurrentInstance = new();

    private readonly RecordOnBoard onBoard;

    public GameManager()
    {
        onBoard = new RecordOnBoard(this);
        TurnFlow = new TurnFlow(this);
        Record = new GameRecord();
        onBoard.Follow(Record);
        TurnFlow.Follow(Record);
    }

    /// <summary>What follows every change of the record: the tip, the cues, the end, the computer's turn.</summary>
    internal TurnFlow TurnFlow { get; }

    /// <summary>The computer's turn, a component beside this one; none in a scene without it.</summary>
    public ComputerTurn? ComputerTurn => computerTurn ??= GetComponent<ComputerTurn>();

    private ComputerTurn? computerTurn;

    /// <summary>The record of the game on the board: moves are made and taken back there, the board follows.</summary>
    public GameRecord Record { get; private set; }

    private static readonly HostEvent GameStart = new();

    /// <summary>Raised when the board scene is first built.</summary>
    public static event Action? OnGameStart
    {
        add => GameStart.Add(value);
        remove => GameStart.Remove(value);
    }

    public static GameManager? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The figure templates, looked up by name; the scene fills the list.</summary>
    public List<SceneObject> FigureTemplates
    {
        get => playListModelsList;
        set => playListModelsList = value;
    }

    /// <summary>The move markers waiting in the free pool and those in use.</summary>
    public (int Free, int InUse) MoveMarkerCounts => (canMoveUIStack.Count, currentCanMoveUIStack.Count);

    public bool HasBoard => hasLoad;

    /// <summary>
    /// The position the board shows as FEN with its side to move and half-move clock: the game's, or the past one shown while
    /// stepping through the moves; none before the board is built.
    /// </summary>
    public string? PositionAsFen()
    {
        if (!hasLoad)
        {
            return null;
        }

        if (!IsReviewing)
        {
            return Core.Boards.Fen.Write(chessBoard, chessMove, 1 + (Record.Moves.Count / 2), Record.HalfMoveClock);
        }

        var shown = ShownMoves;
        return Core.Boards.Fen.Write(onBoard.ShownPosition(), Record.StartRedToMove == (shown % 2 == 0), 1 + (shown / 2), Record.HalfMoveClockAfter(shown));
    }

    private BoardBuilder Builder => builder ??= new BoardBuilder(this, SceneObject.Scene!.Host);

    /// <summary>The markers of the last move and of the selection.</summary>
    public MoveHighlights Highlights => highlights ??= new MoveHighlights(this);

    /// <summary>The targets of the selected piece, which win the pointer over figures in front of them.</summary>
    public MarkedTargets Targets { get; } = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        pendingSearch?.Cancel();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Starts a game with red to move; the first call builds the board scene.</summary>
    public void ResetGame()
    {
        inPlay = true;
        if (hasLoad)
        {
            if (Record.Moves.Count == 0)
            {
                // The game before was taken back to its start: the new one starts a record of its own,
                // under the rules chosen now, which it keeps until it ends.
                FollowRecord(new GameRecord(NewGameRules));
            }

            // A new game shows the moves of the one before no longer.
            Highlights.ShowLastRecordedMove();
            return;
        }

        FollowRecord(new GameRecord(NewGameRules));
        boardGrid = new SceneObject[10, 9];
        boardGo = chessPeople is 1 or 2 ? boardGos[0] : boardGos[1];
        InitGrid();
        InitChess();
        rules = new Rules();
        movingOfChess = new MovingOfChess(this);
        checkmate = new Checkmate();
        chessReseting = new ChessReseting();
        canMoveUIStack = new Stack<SceneObject>();
        for (var i = 0; i < MoveMarkerCount; i++)
        {
            var marker = Instantiate(canMovePosUIGo!);
            PushCanMoveUI(marker);
        }

        currentCanMoveUIStack = new Stack<SceneObject>();
        searchEngine = new SearchEngine();
        hasLoad = true;
    }

    /// <summary>
    /// Starts the record again from <paramref name="position"/> with the given side to move, and lays
    /// the pieces of a built board scene out on it.
    /// </summary>
    public void StartFromPosition(int[,] position, bool redToMove)
    {
        // The game keeps its rules: the record starts again under the same.
        var record = new GameRecord(position, redToMove, Record.Rules);
        if (hasLoad)
        {
            onBoard.CheckIconsFor(position);
        }

        FollowRecord(record);
    }

    /// <summary>
    /// Plays on with <paramref name="record"/>, a record read from a file, on the board scene: its
    /// position is laid out, its rules hold. Throws, changing nothing, when one of its positions holds
    /// more pieces of a kind than the board scene has (captures only take pieces, so its start says).
    /// </summary>
    public void LoadRecord(GameRecord record)
    {
        if (hasLoad)
        {
            onBoard.CheckIconsFor(record.StartPosition());
        }

        FollowRecord(record);
    }

    /// <summary>Whether the pieces show a past position of the record (see <see cref="ShowRecordedPosition"/>): the board takes no clicks then.</summary>
    public bool IsReviewing => onBoard.IsReviewing;

    /// <summary>How many of the record's moves the pieces on the board have made.</summary>
    public int ShownMoves => onBoard.ShownMoves;

    /// <summary>Whether red is to move in the position the pieces on the board show.</summary>
    public bool ShownRedToMove => Record.StartRedToMove == (ShownMoves % 2 == 0);

    /// <summary>
    /// Shows the position after the record's first <paramref name="moves"/> moves without changing the
    /// record, the selection dropped; all of them show the record's own position again, where play goes on.
    /// </summary>
    public void ShowRecordedPosition(int moves)
    {
        if (moves == onBoard.ShownMoves)
        {
            return;
        }

        DropSelection();
        onBoard.Show(moves);
    }

    /// <summary>
    /// Goes on with <paramref name="record"/>, a game kept from before: the board scene (built when
    /// needed) takes its position and side to move, and its moves can be taken back as if played here.
    /// Throws, before anything changes, when the position has more pieces of a kind than the scene has icons.
    /// </summary>
    public void ContinueRecord(GameRecord record)
    {
        if (hasLoad)
        {
            onBoard.CheckIconsFor(record.Position());
        }

        ResetGame();
        FollowRecord(record);
        Highlights.ShowLastRecordedMove();
    }

    /// <summary>
    /// Starts a game on a record held elsewhere (a network game's, which the session makes its moves on):
    /// the board scene is built when it is not yet, and the board follows that record from now on.
    /// </summary>
    public void PlayOnRecord(GameRecord record)
    {
        ResetGame();
        FollowRecord(record);
        Highlights.ShowLastRecordedMove();
    }

    private void FollowRecord(GameRecord record)
    {
        Record = record;
        onBoard.Follow(record);
        TurnFlow.Follow(record);
        if (hasLoad)
        {
            onBoard.LayOutPieces();
        }
    }

    /// <summary>The turn of every piece icon on its cell: none from red's side, half round from black's.</summary>
    public Quaternion PieceTurn { get; private set; } = Quaternion.Identity;

    /// <summary>The board's picture, whose words and numbers turn with the pieces to the player's side.</summary>
    public UIImage? boardImage;

    /// <summary>
    /// Turns the piece icons and their figures (see <see cref="RecordOnBoard.TurnFaces"/>) and the board's
    /// words and file numbers to the player's side.
    /// </summary>
    public void FacePieces(bool red)
    {
        PieceTurn = RecordOnBoard.TurnToward(red);
        onBoard.TurnFaces(PieceTurn);
        if (boardImage is not null)
        {
            boardImage.Sprite = BoardPicture.For(blackPlayer: !red);
        }
    }

    /// <summary>Whether the computer's reply to the player's move (or its opening move) is still to come.</summary>
    public bool IsComputerReplyPending => ComputerTurn?.IsPending ?? false;

    /// <summary>The board takes no more moves though the record's rules have not ended the game (see <see cref="gameOver"/>).</summary>
    public void StopPlay() => inPlay = false;

    /// <summary>The board takes moves again: a game taken back from its end goes on.</summary>
    public void ResumePlay() => inPlay = true;

    /// <summary>Drops the selected piece, its markers and the remembered click.</summary>
    public void DropSelection()
    {
        HideClickUI();
        HideCanEatUI();
        ClearCurrentCanMoveUIStack();
        lastChessOrGrid = null;
    }

    /// <summary>The player's side: against the computer the one chosen; with two players red, nearest the camera.</summary>
    public bool PlayerIsRed => chessPeople != 1 || playerRed;

    /// <summary>
    /// Against the computer, starts its turn when the record has its side to move and no reply is on its
    /// way: the opening move of a game in which the player took black, and again after that game was taken back.
    /// </summary>
    public void BeginComputerTurnIfDue() => ComputerTurn?.BeginIfDue();

    /// <summary>Drops a computer reply that has not been made yet, and the search for it with its result.</summary>
    public void CancelComputerReply()
    {
        ComputerTurn?.Cancel();
        pendingSearch?.Cancel();
        pendingSearch = null;
    }

    /// <summary>
    /// Starts the search for the computer's move on a copy of <paramref name="board"/>, off the frame where the
    /// host runs its work; a search started before and still running is cancelled and its result dropped.
    /// At <see cref="MasterOpponent.Level"/> it is 大师's search of the record, whose moves count for repetitions;
    /// at the seven levels the computer's level search (<see cref="SearchEngine.Computer"/>).
    /// </summary>
    public BackgroundWork<SearchOutcome> StartComputerSearch(int[,] board, int level)
    {
        pendingSearch?.Cancel();
        BackgroundWork<SearchOutcome> search;
        if (level == MasterOpponent.Level && MasterOpponent.Instance is { } master)
        {
            search = master.StartSearch(Record);
        }
        else
        {
            var game = RecordCopy.At(board, redToMove: !PlayerIsRed, Record.Rules);
            var limits = ComputerLimits.AtLevel(level);
            var computer = searchEngine.Computer;
            search = Host.Work.Start(token => computer.Think(game, limits, token: token).Outcome);
        }

        pendingSearch = search;
        return search;
    }

    /// <summary>The rules a new game takes: the standard rules against 大师, else those of the rule switch.</summary>
    private RuleSet NewGameRules => chessPeople == 1 && currentLevel == MasterOpponent.Level ? RuleSet.Standard : RuleSwitch.Chosen;

    /// <summary>Sets <see cref="SelectCharacter"/>; bound in the scene, called by nothing in the game.</summary>
    public void GetMyCharacter(Character character) => SelectCharacter = character;

    /// <summary>A fixed operation of the game manager with no effect; nothing calls it.</summary>
    public void SetMyNullCharacter()
    {
    }

    /// <summary>The figure template of this name, or none.</summary>
    public SceneObject? getPlayerModel(string name) => playListModelsList.FirstOrDefault(m => m.Name == name);

    /// <summary>Makes a figure from the template called <paramref name="name"/> under <paramref name="gridItem"/>.</summary>
    public void SetFigurePosition(SceneObject gridItem, string name, string typeStr, string textName, bool isblue) =>
        Builder.SetFigurePosition(gridItem, name, typeStr, textName, isblue);

    public void ShowClickUI(Transform targetTrans)
    {
        Park(clickChessUIGo, targetTrans);
        Highlights.ShowSelection(targetTrans);
    }

    public void HideClickUI()
    {
        Park(clickChessUIGo, eatChessPool?.Transform);
        Highlights.HideSelection();
    }

    public void HideCanEatUI() => Park(canEatPosUIGo, eatChessPool?.Transform);

    public void ShowLastPositionUI(Vector3 showPosition)
    {
        if (lastPosUIGo is null)
        {
            return;
        }

        lastPosUIGo.Transform.Position = showPosition;
        lastPosUIGo.Transform.LocalRotation = Quaternion.Identity;
    }

    public void HideLastPositionUI()
    {
        if (lastPosUIGo is null)
        {
            return;
        }

        lastPosUIGo.Transform.LocalPosition = HiddenMarkerPosition;
        lastPosUIGo.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Takes a move marker from the free pool, shows it and records it as in use.</summary>
    public SceneObject PopCanMoveUI()
    {
        var marker = canMoveUIStack.Pop();
        currentCanMoveUIStack.Push(marker);
        marker.Transform.LocalRotation = Quaternion.Identity;
        marker.SetActive(true);
        return marker;
    }

    /// <summary>Returns a move marker to the free pool, hidden under the eaten-piece pool.</summary>
    public void PushCanMoveUI(SceneObject itemGo)
    {
        canMoveUIStack.Push(itemGo);
        itemGo.Transform.SetParent(eatChessPool?.Transform);
        itemGo.Transform.LocalRotation = Quaternion.Identity;
        itemGo.SetActive(false);
    }

    public void ClearCurrentCanMoveUIStack()
    {
        Targets.Clear();
        while (currentCanMoveUIStack.Count > 0)
        {
            PushCanMoveUI(currentCanMoveUIStack.Pop());
        }
    }

    /// <summary>Takes a captured piece icon, with its figure, off the board into the eaten-piece pool.</summary>
    public void BeEat(SceneObject itemGo)
    {
        itemGo.Transform.SetParent(eatChessPool?.Transform);
        itemGo.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Takes back every recorded move.</summary>
    public void Replay()
    {
        HideLastPositionUI();
        DropSelection();
        if (chessReseting is null)
        {
            return;
        }

        // A reply still to come is dropped, and with it the red move it answered: a new game
        // then always starts from the starting position.
        var replyDropped = IsComputerReplyPending;
        CancelComputerReply();
        var n = chessReseting.resetCount;
        for (var i = 0; i < n; i++)
        {
            chessReseting.ResetChess();
        }

        // The player's move left without a reply (dropped just now, or the computer gave up) goes as
        // well, and so does the computer's opening move when the player took black.
        if (chessPeople == 1 && chessReseting.resetCount == 1 && (!playerRed || replyDropped || Record.RedToMove != playerRed))
        {
            chessReseting.TakeBackUnansweredMove();
        }

        Highlights.ShowLastRecordedMove();
    }

    /// <summary>Writes a line to the game's log, for the game's plain objects.</summary>
    public void WriteLog(string line) => Log(line);

    /// <summary>Writes a debug line to the game's log file, for the game's plain objects.</summary>
    public void WriteDebugLog(string line) => LogDebug(line);

    private static void Park(SceneObject? marker, Transform? parent)
    {
        if (marker is null)
        {
            return;
        }

        marker.Transform.SetParent(parent);
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.LocalRotation = Quaternion.Identity;
    }

    private void InitGrid()
    {
        FindObject("Canvas1")?.Transform.Find("Image")?.SceneObject.SetActive(true);
        GameStart.Raise();
        Builder.InitGrid();
    }

    private void InitChess() => Builder.InitChess();

    private SceneObject? FindObject(string rootName) => Scene.FindRootObject(rootName);
}
