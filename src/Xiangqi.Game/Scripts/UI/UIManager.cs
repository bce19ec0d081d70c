using Xiangqi.Core;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Files;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scripts.UI;

// The UI manager's fixed fields and operations, and the scene data they reach, belong to the one class;
// the texts of the end of a game and the check banner live in their own classes.

/// <summary>
/// Drives the menus of the game scene and the end of a game: modes, levels, the tip label, the sound
/// switch and the end-of-game screen.
/// </summary>
public sealed class UIManager : Component, IGameScreen
{
    /// <summary>Panels by index.</summary>
    public const int StartMenu = 0;
    public const int SingleDeviceMenu = 1;
    public const int OpponentPanel = 2;
    public const int LevelPanel = 3;
    public const int GamePanel = 4;
    public const int NetworkPanel = 5;

    public SceneObject[] panels = [];

    public UIText? tipUIText;

    public UIText[] tipUITexts = [];

    private GameManager? gameManager;

    private SceneObject? myTipUI;

    private bool isWinner;

    private SceneObject[] shengliBtnObs = [];

    private CameraRotateAroundTarget? cameraRotateAroundTarget;

    private CameraControl? cameraControl;

    private SceneObject? CameraControlUIObj;

    private SceneObject? ShowWinnerObj;

    private SceneObject? CongratulationUI;

    public bool isPlaySound;

    /// <summary>Shows a rewarded video: the ads component's, handed over by the scene.</summary>
    public Action? showRewardedVideo;

    /// <summary>选择时限, asked before a new game (scene data); without it a game has no clock.</summary>
    public ClockChoice? clockChoice;

    /// <summary>The time control of the next new game, as the choice left it; a game started otherwise has none.</summary>
    private TimeControl nextTimeControl = TimeControl.Unlimited;

    /// <summary>The last turn tip given: the label shows it unless the board shows a past position.</summary>
    private string gameTip = "";

    private bool plateShowsPastPosition;

    // The singleton and the pending reward type are kept per host: two games in one process keep their own.
    private static readonly HostLocal<UIManager> CurrentInstance = new();

    private static readonly HostLocal<string> PendingAdsType = new();

    public static UIManager? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The pending reward type: "UnDo", "Replay", "AddGold", "Hint" or empty.</summary>
    public static string adsTypeStr
    {
        get => PendingAdsType.Value ?? "";
        set => PendingAdsType.Value = value;
    }

    /// <summary>The end-of-game screen (scene data).</summary>
    public SceneObject? WinnerScreen
    {
        get => ShowWinnerObj;
        set => ShowWinnerObj = value;
    }

    /// <summary>The 将军！ banner (scene data).</summary>
    public CheckBanner? CheckBanner { get; set; }

    /// <summary>The end buttons of the end-of-game screen; element 1 is the one offered after a defeat.</summary>
    public SceneObject[] EndButtons
    {
        get => shengliBtnObs;
        set => shengliBtnObs = value;
    }

    /// <summary>The orbit camera, enabled when a game starts (scene data).</summary>
    public CameraRotateAroundTarget? OrbitCamera
    {
        get => cameraRotateAroundTarget;
        set => cameraRotateAroundTarget = value;
    }

    /// <summary>The plain zoom component of the camera, where the scene has one (scene data).</summary>
    public CameraControl? ZoomCamera
    {
        get => cameraControl;
        set => cameraControl = value;
    }

    /// <summary>The camera controls shown with the orbit camera (scene data).</summary>
    public SceneObject? CameraControls
    {
        get => CameraControlUIObj;
        set => CameraControlUIObj = value;
    }

    /// <summary>The points tip (scene data).</summary>
    public SceneObject? PointsTip
    {
        get => myTipUI;
        set => myTipUI = value;
    }

    /// <summary>The reward panel (scene data).</summary>
    public SceneObject? RewardPanel
    {
        get => CongratulationUI;
        set => CongratulationUI = value;
    }

    public bool IsWinner => isWinner;

    /// <summary>The reward granted last ("UnDo", "Replay", "Hint", "AddGold"), or empty before the first.</summary>
    public string LastReward { get; private set; } = "";

    /// <summary>Whether 悔棋 may be pressed: not while the computer thinks about its reply.</summary>
    /// <summary>
    /// Whether 悔棋 may be asked now: not while the computer's reply is on its way, and not after a loss on time,
    /// which no undo gives back (the time that ran out stays gone).
    /// </summary>
    public bool CanUndoNow => GameManager.Instance is not ({ chessPeople: 1, IsComputerReplyPending: true } or { Record.Status.Reason: StatusReason.TimeForfeit });

    private GameManager Game => gameManager ??= GameManager.Instance
        ?? throw new InvalidOperationException("The game scene has no game manager.");

    protected override void Awake()
    {
        Instance = this;
        GameScreen.Current = this;
    }

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        // The sound switch starts as it was left: off when the stored setting says so.
        isPlaySound = Host.Settings.GetBool(AudioManager.SoundSwitchKey, false);
        UIAnimationEvent.OnMyAnimEventOver += ShwoOnMyAnimEventOver;
        UIAnimationEvent.OnMyAnimEventWinner += ShwoOnMyAnimEventWinnner;
        GameManager.OnGameStart += OnGameStartEvent;
    }

    // After the steps and routines of a frame: a position shown or left in it is named before it is drawn.
    protected override void LateUpdate()
    {
        if (GameManager.Instance is { } game && (game.IsReviewing || plateShowsPastPosition))
        {
            plateShowsPastPosition = game.IsReviewing;
            ShowPlateForBoard();
        }
    }

    protected override void OnDisable()
    {
        UIAnimationEvent.OnMyAnimEventOver -= ShwoOnMyAnimEventOver;
        UIAnimationEvent.OnMyAnimEventWinner -= ShwoOnMyAnimEventWinnner;
        GameManager.OnGameStart -= OnGameStartEvent;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        if (GameScreen.Current == this)
        {
            GameScreen.Current = null;
        }
    }

    public void StandaloneMode()
    {
        SetPanel(StartMenu, false);
        SetPanel(SingleDeviceMenu, true);
    }

    public void NetWorkingMode()
    {
        SetPanel(StartMenu, false);
        SetPanel(NetworkPanel, true);
    }

    public void PVEMode()
    {
        Game.chessPeople = 1;
        SetPanel(OpponentPanel, false);
        SetPanel(LevelPanel, true);
    }

    /// <summary>双人对战: the choice of time control, then the game between two players on it.</summary>
    public void PVPMode()
    {
        AskTimeControl(panels.Length > OpponentPanel ? panels[OpponentPanel] : null, control =>
        {
            OnClickBtnAll();
            nextTimeControl = control;
            BeginTwoPlayerBoard();
            GameKeeper.Instance?.Keep();
        });
    }

    /// <summary>
    /// Asks the time control of a new game in place of <paramref name="asking"/>, then starts it with
    /// <paramref name="start"/>; without the choice in the scene the game has no clock.
    /// </summary>
    public void AskTimeControl(SceneObject? asking, Action<TimeControl> start)
    {
        if (clockChoice is null)
        {
            start(TimeControl.Unlimited);
            return;
        }

        clockChoice.Ask(asking, start);
    }

    /// <summary>The time control of the game a level starts next (see <see cref="LevelOption"/>).</summary>
    public void SetNextTimeControl(TimeControl control) => nextTimeControl = control;

    /// <summary>
    /// The board of a new game between two players, not kept between runs: the ground of a record opened
    /// to step through, which leaves the game kept before to be continued.
    /// </summary>
    public void BeginTwoPlayerBoard()
    {
        tipUIText = tipUITexts.Length > 0 ? tipUITexts[0] : null;
        Game.chessPeople = 2;
        LoadGame();
        // Two players sit on red's side, whichever side the last game against the computer was seen from.
        FacePlayerSide(red: true);
        ShowCameraControls();
    }

    /// <summary>Starts a game between two players from <paramref name="record"/>'s position, as <see cref="PVPMode"/> does from the start.</summary>
    public void StartTwoPlayerGameFrom(GameRecord record)
    {
        tipUIText = tipUITexts.Length > 0 ? tipUITexts[0] : null;
        Game.chessPeople = 2;
        LoadGame(record);
        FacePlayerSide(red: true);
        // Opened from the command line: played from the start view at once, not after the flight in.
        SetMyCameraPosition();
        ShowCameraControls();
        GameKeeper.Instance?.Keep();
        // A position may be decided before its first move (mate under the standard rules), or start in check.
        Game.checkmate.JudgeIfCheckmate();
    }

    /// <summary>
    /// Goes on with a saved game: its mode, level, side and record, the board and the view as a game
    /// started from the menus has them. A game against the computer was paid for when it began: it
    /// costs nothing now. When the computer was to move, it moves.
    /// </summary>
    public void ContinueGame(SavedGame saved)
    {
        if (saved.Mode == GameMode.TwoPlayers)
        {
            tipUIText = tipUITexts.Length > 0 ? tipUITexts[0] : null;
            Game.chessPeople = 2;
            LoadGame(saved.Record, saved.Clock);
            FacePlayerSide(red: true);
            SetMyCameraPosition();
            ShowCameraControls();
            return;
        }

        Game.chessPeople = 1;
        Game.currentLevel = saved.Level;
        Game.playerRed = saved.PlayerIsRed;
        BeginComputerGame(saved.Record, saved.Clock);
    }

    /// <summary>
    /// The start view and the pieces' faces turned to the player's side: red's near the camera, or
    /// black's (the camera half round the board, every piece turned to read upright from there).
    /// </summary>
    public void FacePlayerSide(bool red)
    {
        cameraRotateAroundTarget?.FaceSide(red);
        Game.FacePieces(red);
    }

    /// <summary>Starts a game against the computer at level <paramref name="Level"/>, for one point.</summary>
    public void LevelOption(int Level)
    {
        OnClickBtnAll();
        var points = FindObjectOfType<MyGameUI>();
        // The count read at the start may be stale when another game shares the settings: the spend decides.
        if (points is null || !points.CheckScore() || !points.SubScore())
        {
            myTipUI?.SetActive(true);
            return;
        }

        Game.currentLevel = Level;
        BeginComputerGame(null);
        // Kept from the point on: a game paid for is the one continued, and only it.
        GameKeeper.Instance?.Keep();
    }

    /// <summary>A game against the computer at the level set, new or <paramref name="continued"/>: the board, the view and the start sound.</summary>
    private void BeginComputerGame(GameRecord? continued, ClockTimes? keptClock = null)
    {
        tipUIText = tipUITexts.Length > 0 ? tipUITexts[0] : null;
        LoadGame(continued, keptClock);
        SetMyCameraPosition();
        AudioManager.instance?.PlayStartAudio();
        foreach (var o in Game.scenemainobj)
        {
            Host.Destroy(o);
        }

        Game.scenemainobj = [];
        ShowCameraControls();
        FacePlayerSide(Game.playerRed);

        // Playing black, the computer opens.
        Game.BeginComputerTurnIfDue();
    }

    /// <summary>The orbit camera on and its controls shown: in every game on this device, against the computer or between two players.</summary>
    private void ShowCameraControls()
    {
        if (cameraRotateAroundTarget is not null)
        {
            cameraRotateAroundTarget.Enabled = true;
        }

        CameraControlUIObj?.SetActive(true);
    }

    /// <summary>Hides the points tip without watching a video.</summary>
    public void ClosePointsTip() => myTipUI?.SetActive(false);

    /// <summary>Hides the reward panel.</summary>
    public void CloseRewardPanel() => CongratulationUI?.SetActive(false);

    /// <summary>Reward button: watch a video for one point.</summary>
    public void GetMyAddGold()
    {
        adsTypeStr = "AddGold";
        ShowRewardedVideo();
        myTipUI?.SetActive(false);
    }

    /// <summary>Reward button: watch a video for one undo step.</summary>
    public void UnDo()
    {
        if (!CanUndoNow)
        {
            // While the computer thinks there is no reply to take back with the move: no video for nothing.
            return;
        }

        OnClickBtnAll();
        adsTypeStr = "UnDo";
        ShowRewardedVideo();
    }

    /// <summary>Reward button: watch a video to take back the whole game.</summary>
    public void Replay()
    {
        adsTypeStr = "Replay";
        ShowRewardedVideo();
    }

    /// <summary>Sets the reward type for "UnDo" or "Replay" and shows the video two seconds later.</summary>
    public void OnClickReplayAndUnDo(string str)
    {
        if (str == "UnDo")
        {
            adsTypeStr = "UnDo";
        }
        else if (str == "Replay")
        {
            adsTypeStr = "Replay";
        }

        RewardHint()?.SetActive(true);
        CallLater(nameof(ShowTimerMyAds), 2.0f);
    }

    /// <summary>The reward handler: grants the reward of <paramref name="strType"/> and shows the reward panel.</summary>
    public void OnClickAdsType(string strType)
    {
        switch (strType)
        {
            case "UnDo":
                if (CanUndoNow)
                {
                    Game.chessReseting?.ResetChess();
                }

                break;
            case "Replay":
                Game.Replay();
                // The game begun again begins with full clocks.
                FindObjectOfType<GameClocks>()?.Restart();
                Game.BeginComputerTurnIfDue();
                break;
            case "Hint":
                FindObjectOfType<MoveHint>()?.Begin();
                break;
            case "AddGold":
                FindObjectOfType<MyGameUI>()?.AddScore();
                // A point watched for at the points tip goes on to the level that asked for it.
                FindObjectOfType<ColourChoice>()?.PointEarned();
                break;
        }

        if (strType is "UnDo" or "Replay" or "Hint" or "AddGold")
        {
            LastReward = strType;
        }

        CongratulationUI?.SetActive(true);
        adsTypeStr = "";
        RewardHint()?.SetActive(false);
    }

    private void ShowTimerMyAds() => ShowRewardedVideo();

    /// <summary>Shows a rewarded video; the scene hands the ads' way to show one (see <see cref="showRewardedVideo"/>).</summary>
    public void ShowRewardedVideo() => showRewardedVideo?.Invoke();

    private SceneObject? RewardHint() => Scene.FindRootObject("Canvas1")?.Transform.Find("激励广告提示")?.SceneObject;

    public void OnClickBtnAll() => AudioManager.instance?.PlayBtnGUAudio();

    public void OnClickBtnCameraPos() => SetMyCameraPosition();

    /// <summary>
    /// Stops the main camera's own animation. The camera takes the pose the animation ends at, so a
    /// skipped intro leaves the same view as one watched to its end.
    /// </summary>
    public void SetMyCameraPosition()
    {
        if (Host.MainCamera?.GetComponent<ClipPlayer>() is { } player)
        {
            player.Finish();
            player.Enabled = false;
        }
    }

    public void OnAndOffSound()
    {
        isPlaySound = !isPlaySound;
        AudioManager.instance?.PlayAndStopSound(isPlaySound);
    }

    /// <summary>Leaves the game panel for the start menu and takes the game's moves back.</summary>
    public void ReturnToMain()
    {
        // The game stays saved as it is: its moves taken back here are not the player's undo.
        GameKeeper.Instance?.Leave();
        SetPanel(GamePanel, false);
        FindObjectOfType<GameClocks>()?.End();
        Game.Replay();
        // The board lies under the menus: it takes no clicks until the next game starts.
        Game.StopPlay();
        ShowMenuBackdrop();
    }

    /// <summary>
    /// The board behind the menus as at the first start: seen from red's side at the start view, the
    /// pieces read from there, without the orbit camera and its controls.
    /// </summary>
    public void ShowMenuBackdrop()
    {
        FacePlayerSide(red: true);
        if (cameraRotateAroundTarget is { } orbit)
        {
            orbit.StandAtStart();
            orbit.Enabled = false;
        }

        CameraControlUIObj?.SetActive(false);
    }

    /// <summary>From the single-device menu back to the start menu.</summary>
    public void BackToStartMenu() => SetUI();

    /// <summary>From the level panel back to the choice of opponent.</summary>
    public void BackToOpponentPanel()
    {
        SetPanel(LevelPanel, false);
        SetPanel(OpponentPanel, true);
    }

    /// <summary>From the network panel back to the start menu; a game waiting there for the other side is given up.</summary>
    public void CloseNetworkPanel()
    {
        RemoteGame.Current?.Abandon();
        SetPanel(NetworkPanel, false);
        SetPanel(StartMenu, true);
    }

    public void BtnClosePane()
    {
        SetEndButtons(false);
        ShowWinnerObj?.SetActive(false);
    }

    public void BtnLoadWinnerDance()
    {
        SetEndButtons(false);
        ShowWinnerObj?.SetActive(false);
        Host.LoadScene("winner");
    }

    public void ExitGame() => Host.Quit();

    public void StartNetWokingMode()
    {
    }

    /// <summary>认输: in a network game the player gives the game up, on both machines.</summary>
    public void GiveUp() => RemoteGame.Current?.GiveUp();

    /// <summary>Shows the 将军！ banner over the board.</summary>
    public void ShowCheck() => CheckBanner?.Show();

    /// <summary>
    /// The end-of-game screen of a game the rules ended: 胜 or 败 as <see cref="ShowWinnerUI"/> shows
    /// them, or 和 for a draw (the gong, and only the close button after the animation), with the
    /// reason under the seal.
    /// </summary>
    public void ShowGameEnd(GameStatus status, bool playerRed = true)
    {
        if (status.Result == GameResult.Draw)
        {
            ShowDrawn();
        }
        else
        {
            ShowWinnerUI(true, GameEndText.SealOf(status.Result, playerRed));
        }

        ShowEndReason(GameEndText.ReasonOf(status));
    }

    /// <summary>
    /// The end-of-game screen seen from one side (a network game, where each player sits on a side):
    /// 胜 when <paramref name="playerRed"/>'s side won, 败 when it lost, 和 for a draw, with the reason.
    /// </summary>
    public void ShowGameEndFor(bool playerRed, GameResult result, string reason)
    {
        if (result == GameResult.Draw)
        {
            ShowDrawn();
        }
        else
        {
            ShowWinnerUI(true, (result == GameResult.RedWon) == playerRed ? GameEndText.Won : GameEndText.Lost);
        }

        ShowEndReason(reason);
    }

    /// <summary>和 under the seal: the gong, and only the close button after the animation.</summary>
    private void ShowDrawn()
    {
        ShowWinnerObj?.SetActive(true);
        var tip = ShowWinnerObj?.Transform.Find("tip")?.SceneObject;
        tip?.SetActive(true);
        SetText(tip?.Transform.Find("str")?.SceneObject.GetComponent<UIText>(), GameEndText.Drawn);
        isWinner = false;
        AudioManager.instance?.PlayStartAudio();
        AudioManager.instance?.Transform.Find("bg")?.SceneObject.GetComponent<AudioPlayer>()?.Stop();
    }

    /// <summary>Shows the end-of-game screen with "胜" or "败" and plays the victory or defeat sound.</summary>
    public void ShowWinnerUI(bool isWin, string str)
    {
        ShowWinnerObj?.SetActive(isWin);
        ShowEndReason("");
        var tip = ShowWinnerObj?.Transform.Find("tip")?.SceneObject;
        var label = tip?.Transform.Find("str")?.SceneObject.GetComponent<UIText>();
        if (str == "胜")
        {
            tip?.SetActive(true);
            SetText(label, str);
            isWinner = true;
            AudioManager.instance?.PlayAudio(7);
        }
        else
        {
            AudioManager.instance?.PlayAudio(6);
            tip?.SetActive(true);
            SetText(label, str);
            isWinner = false;
        }

        AudioManager.instance?.Transform.Find("bg")?.SceneObject.GetComponent<AudioPlayer>()?.Stop();
    }

    /// <summary>
    /// Shows a turn tip in the game panel's tip label. While the board shows a past position of the
    /// record the label names the side to move there instead, and takes the tip when the board is back.
    /// </summary>
    public void ShowTip(string str)
    {
        gameTip = str;
        ShowPlateForBoard();
    }

    /// <summary>The tip label's text for the board as it is shown: the game's own tip, or the side to move in a past position.</summary>
    private void ShowPlateForBoard()
    {
        var game = GameManager.Instance;
        SetText(tipUIText, game is { IsReviewing: true } ? ChessReseting.TurnTip(game.ShownRedToMove) : gameTip);
    }

    /// <summary>The plate under the seal with the reason; hidden when there is none.</summary>
    private void ShowEndReason(string reason)
    {
        var plate = ShowWinnerObj?.Transform.Find("reason")?.SceneObject;
        plate?.SetActive(reason.Length > 0);
        SetText(plate?.Transform.Find("text")?.SceneObject.GetComponent<UIText>(), reason);
    }

    private static void SetText(UIText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// A new game, or the <paramref name="continued"/> one with its side to move; a new game takes the time
    /// control chosen for it, if any.
    /// </summary>
    private void LoadGame(GameRecord? continued = null, ClockTimes? keptClock = null)
    {
        if (continued is null)
        {
            Game.ResetGame();
        }
        else
        {
            Game.ContinueRecord(continued);
        }

        FindObjectOfType<GameClocks>()?.Begin(Game.Record, continued is null ? nextTimeControl : keptClock?.Control ?? TimeControl.Unlimited, keptClock);
        nextTimeControl = TimeControl.Unlimited;
        SetUI();
        SetPanel(GamePanel, true);
        ShowTip(GameEndText.PlateOf(Game.Record));
    }

    private void SetUI()
    {
        SetPanel(OpponentPanel, true);
        SetPanel(LevelPanel, false);
        SetPanel(SingleDeviceMenu, false);
        SetPanel(StartMenu, true);
    }

    private void ShwoOnMyAnimEventOver()
    {
        if (isWinner)
        {
            return;
        }

        SetEndButtons(false);
        if (shengliBtnObs.Length > 1)
        {
            shengliBtnObs[1].SetActive(true);
        }

        isWinner = false;
    }

    private void ShwoOnMyAnimEventWinnner()
    {
        if (!isWinner)
        {
            return;
        }

        SetEndButtons(true);
        isWinner = false;
    }

    private void OnGameStartEvent()
    {
    }

    private void SetEndButtons(bool active)
    {
        foreach (var b in shengliBtnObs)
        {
            b.SetActive(active);
        }
    }

    private void SetPanel(int index, bool active)
    {
        if (index < panels.Length)
        {
            panels[index].SetActive(active);
        }
    }
}
