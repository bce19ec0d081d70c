using Xiangqi.Core.Network;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Sound;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scripts.Network;

/// <summary>
/// A game against a player on another machine, on the board of the game scene: the board follows the
/// session's record, the player moves only the own side's pieces on the own turn, the other side's moves
/// come in with their sound and figures, and offers, giving up, drops and the end show in the network
/// game panel. The session works on its own tasks and hands everything to the frame loop through the
/// host's main-thread queue, so every handler here runs inside a frame. No points are spent and no
/// rewarded video is offered in a network game.
/// </summary>
public sealed class NetworkGame : Component, IRemoteGame
{
    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<NetworkGame> CurrentInstance = new();

    /// <summary>The network game panel (scene data).</summary>
    public SceneObject? panel;

    /// <summary>你执红 · 经典规则 (scene data).</summary>
    public UIText? sideLabel;

    /// <summary>The turn tip of the panel (scene data).</summary>
    public UIText? tipLabel;

    /// <summary>The opponent, the connection and the answers to offers (scene data).</summary>
    public UIText? statusLabel;

    /// <summary>The question of the other side's undo or draw offer with its two answers (scene data).</summary>
    public SceneObject? undoPrompt;

    /// <summary>The question's text: 对方请求悔棋 or 对方求和 (scene data).</summary>
    public UIText? promptText;

    /// <summary>请求悔棋 and 认输, shown while the game can go on (scene data).</summary>
    public SceneObject[] playButtons = [];

    /// <summary>The rewarded videos' status line, hidden during a network game (scene data).</summary>
    public SceneObject? adStatus;

    /// <summary>How long a game that ends waits for its goodbye to go out.</summary>
    private static readonly TimeSpan GoodbyeWait = TimeSpan.FromSeconds(1);

    private NetworkSession? session;
    private Action<string>? failed;
    private bool onBoard;
    private bool facePending;

    public static NetworkGame? Current
    {
        get => CurrentInstance.Value;
        private set
        {
            CurrentInstance.Value = value;
            RemoteGame.Current = value;
        }
    }

    /// <summary>The session of the game, while there is one (waiting for the other side, playing, or over but not left).</summary>
    public NetworkSession? Session => session;

    /// <summary>Whether a network game is on the board: from its start until the player leaves it.</summary>
    public bool IsOnBoard => onBoard;

    /// <summary>Whether the player may touch the board now: connected, the game going on, the own turn.</summary>
    public bool MayMove => session is { IsMyTurn: true };

    /// <summary>Whether the player plays red in the session's game.</summary>
    public bool PlaysRed => session?.PlaysRed ?? true;

    /// <summary>What the status line says now.</summary>
    public string Status => statusLabel?.Text ?? "";

    private GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");

    protected override void Awake() => Current = this;

    protected override void Update()
    {
        // A board built with the game takes its icons' rotation from its cells on its first frame: the faces are turned once more after it.
        if (facePending && session is not null)
        {
            facePending = false;
            Game.FacePieces(session.PlaysRed);
        }
    }

    protected override void OnDestroy()
    {
        // The scene goes (the game quits): the other side is told, and the goodbye is let out before the
        // program ends, so that it is not taken for a failing network there.
        var old = session;
        session = null;
        old?.Leave();
        old?.WaitUntilLeft(GoodbyeWait);
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>
    /// Takes a session that is waiting for the other side or connecting: the game starts on the board when
    /// it is connected; should it end before, <paramref name="onFailed"/> is told why in the player's words.
    /// </summary>
    public void Attach(NetworkSession next, Action<string> onFailed)
    {
        Abandon();
        session = next;
        failed = onFailed;
        next.Connected += () => Begin(next);
        next.Reconnected += () => WhenCurrent(next, Reconnected);
        next.Disconnected += _ => WhenCurrent(next, Dropped);
        next.Closed += reason => WhenCurrent(next, () => Closed(reason));
        next.PeerMoved += _ => WhenCurrent(next, AfterMove);
        next.OfferReceived += kind => WhenCurrent(next, () => OfferReceived(kind));
        next.OfferSettled += (kind, mine, accepted) => WhenCurrent(next, () => OfferSettled(kind, mine, accepted));
        next.GameEnded += _ => WhenCurrent(next, Ended);
        next.Resynced += () => WhenCurrent(next, () => Refresh(NetworkTexts.Resynced));
        next.RecordsDiffered += why => Log($"网络对局的双方棋局不一致: {why}");
        next.PeerError += (code, text) => Log($"对方报告错误: {code}: {text}");
        next.Log += line => Log($"网络对战: {line}");
    }

    /// <summary>Drops a session that has not started its game (the player went back), telling the other side.</summary>
    public void Abandon()
    {
        if (session is not null && !onBoard)
        {
            var old = session;
            session = null;
            old.Leave();
        }
    }

    /// <summary>The player's move on the board, sent to the other side; false when it is not the player's to make.</summary>
    public bool TryLocalMove(int fromX, int fromY, int toX, int toY)
    {
        if (session is null || !session.TryMove(fromX, fromY, toX, toY, out var move))
        {
            return false;
        }

        AfterMove();
        return true;
    }

    /// <summary>请求悔棋: offers the other side to take back the player's last move (and the reply to it).</summary>
    public void OfferUndo()
    {
        if (session is null || !onBoard || session.Outcome.IsOver || !session.IsConnected)
        {
            return;
        }

        SetStatus(session.OfferUndo() ? NetworkTexts.OfferedUndo : NetworkTexts.CannotOfferUndo);
    }

    /// <summary>求和: offers the other side a draw.</summary>
    public void OfferDraw()
    {
        if (session is null || !onBoard || session.Outcome.IsOver || !session.IsConnected)
        {
            return;
        }

        SetStatus(session.OfferDraw() ? NetworkTexts.OfferedDraw : NetworkTexts.CannotOfferDraw);
    }

    /// <summary>The answer to the other side's undo or draw offer: 同意 or 拒绝.</summary>
    public void AnswerUndo(bool accept)
    {
        undoPrompt?.SetActive(false);
        session?.AnswerOffer(accept);
    }

    /// <summary>认输: the player loses, on both sides.</summary>
    public void GiveUp()
    {
        if (onBoard)
        {
            session?.GiveUp();
        }
    }

    /// <summary>离开对局: tells the other side, ends the session and goes back to the start menu, over the board as at the first start.</summary>
    public void Leave()
    {
        var old = session;
        session = null;
        old?.Leave();
        if (!onBoard)
        {
            return;
        }

        onBoard = false;
        var game = Game;
        var ui = UIManager.Instance;
        undoPrompt?.SetActive(false);
        panel?.SetActive(false);
        adStatus?.SetActive(true);
        ui?.BtnClosePane();
        game.GetComponent<GameClocks>()?.End();
        game.Replay();
        game.StopPlay();
        if (ui is not null)
        {
            ui.tipUIText = ui.tipUITexts.Length > 0 ? ui.tipUITexts[0] : null;
            ui.ShowMenuBackdrop();
        }
    }

    private void WhenCurrent(NetworkSession from, Action handle)
    {
        if (from == session)
        {
            handle();
        }
    }

    /// <summary>The other side is there: the board takes the session's record and the network game panel shows.</summary>
    private void Begin(NetworkSession next)
    {
        if (next != session || onBoard)
        {
            return;
        }

        onBoard = true;
        failed = null;
        var game = Game;
        var ui = UIManager.Instance;
        game.chessPeople = 2;
        game.PlayOnRecord(next.Record!);
        game.GetComponent<GameClocks>()?.Follow(next.Clock);
        if (ui is not null)
        {
            ui.CloseNetworkPanel();
            ui.tipUIText = tipLabel;
            ui.SetMyCameraPosition();
            if (ui.OrbitCamera is { } orbit)
            {
                orbit.Enabled = true;
            }

            ui.CameraControls?.SetActive(true);
            FaceSide(ui, game, next.PlaysRed);
            facePending = true;
        }

        panel?.SetActive(true);
        adStatus?.SetActive(false);
        ShowPlayButtons(true);
        undoPrompt?.SetActive(false);
        if (sideLabel is not null)
        {
            sideLabel.Text = NetworkTexts.Side(next.PlaysRed, next.Record!.Rules);
        }

        AudioManager.instance?.PlayStartAudio();
        Refresh(NetworkTexts.Opponent(next.PeerName));
    }

    /// <summary>
    /// A move on the record, the player's or the other side's: the turn flow has passed the turn and shown a
    /// check or the end; an undo question the move made moot goes.
    /// </summary>
    private void AfterMove()
    {
        if (session?.PeerOffer is null)
        {
            undoPrompt?.SetActive(false);
        }
    }

    private void OfferReceived(OfferKind kind)
    {
        var question = kind == OfferKind.Draw ? NetworkTexts.PeerOffersDraw : NetworkTexts.PeerAsksUndo;
        if (promptText is not null)
        {
            promptText.Text = question;
        }

        undoPrompt?.SetActive(true);
        SetStatus(question);
    }

    private void OfferSettled(OfferKind kind, bool mine, bool accepted)
    {
        undoPrompt?.SetActive(false);
        if (kind == OfferKind.Draw)
        {
            // A draw agreed ends the game, which its end tells; one refused is said.
            if (!accepted)
            {
                SetStatus(mine ? NetworkTexts.DrawRefused : NetworkTexts.YouRefusedDraw);
            }

            return;
        }

        var text = (mine, accepted) switch
        {
            (true, true) => NetworkTexts.UndoAccepted,
            (true, false) => NetworkTexts.UndoRefused,
            (false, true) => NetworkTexts.YouAcceptedUndo,
            _ => NetworkTexts.YouRefusedUndo,
        };
        if (accepted)
        {
            Refresh(text);
        }
        else
        {
            SetStatus(text);
        }
    }

    /// <summary>
    /// The end, by the rules, agreed, given up or on time, on both machines: the play buttons go. The record
    /// has ended with its reason, and the turn flow has shown the end-of-game screen from the player's side.
    /// </summary>
    private void Ended()
    {
        Game.StopPlay();
        undoPrompt?.SetActive(false);
        ShowPlayButtons(false);
        SetStatus(NetworkTexts.GameOver);
    }

    private void Dropped()
    {
        undoPrompt?.SetActive(false);
        Game.DropSelection();
        SetStatus(NetworkTexts.Dropped);
    }

    private void Reconnected() => Refresh(NetworkTexts.Back);

    private void Closed(DropReason reason)
    {
        var ended = session!;
        if (!onBoard)
        {
            session = null;
            var guest = ended as GuestSession;
            var target = guest is not null ? $"{guest.HostAddress}:{guest.HostPort}" : "对方";
            failed?.Invoke(NetworkTexts.Closed(reason, hadGame: false, target, guest?.RefusedWith));
            failed = null;
            return;
        }

        undoPrompt?.SetActive(false);
        ShowPlayButtons(false);
        Game.StopPlay();
        if (!ended.Outcome.IsOver)
        {
            UIManager.Instance?.ShowTip(NetworkTexts.GameOver);
            SetStatus(NetworkTexts.Closed(reason, hadGame: true, ""));
        }
    }

    /// <summary>After the record changed other than by one move (an undo, the host's record, a return): the board's state from the record.</summary>
    private void Refresh(string status)
    {
        var game = Game;
        game.DropSelection();
        UIManager.Instance?.ShowTip(ChessReseting.TurnTip(game.Record.RedToMove));
        game.Highlights.ShowLastRecordedMove();
        if (session is null || session.IsClosed || session.Outcome.IsOver)
        {
            game.StopPlay();
        }
        else
        {
            game.ResumePlay();
        }

        SetStatus(status);
    }

    /// <summary>The start view, the board's words and the pieces' faces turned to the player's side.</summary>
    private void FaceSide(UIManager ui, GameManager game, bool red)
    {
        ui.OrbitCamera?.FaceSide(red);
        game.FacePieces(red);
    }

    private void ShowPlayButtons(bool shown)
    {
        foreach (var button in playButtons)
        {
            button.SetActive(shown);
        }
    }

    private void SetStatus(string text)
    {
        if (statusLabel is not null)
        {
            statusLabel.Text = text;
        }
    }
}
