using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The choice between figures on the piece discs (棋子：立体) and plain discs (棋子：平面), stored
/// under "plainpieces" (true for plain discs; missing reads as figures on) and so kept across runs.
/// </summary>
public sealed class FigureSwitch : Component
{
    public const string PlainPiecesKey = "plainpieces";

    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<FigureSwitch> CurrentInstance = new();

    public static FigureSwitch? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>Whether the figures stand on the discs.</summary>
    public bool ShowFigures { get; private set; } = true;

    protected override void Awake()
    {
        Instance = this;
        ShowFigures = !Host.Settings.GetBool(PlainPiecesKey, false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Bound to the 棋子 button: figures on or off, stored at once.</summary>
    public void Toggle()
    {
        ShowFigures = !ShowFigures;
        Host.Settings.SetBool(PlainPiecesKey, !ShowFigures);
    }
}
