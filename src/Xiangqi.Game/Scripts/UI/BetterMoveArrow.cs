using System.Numerics;
using Xiangqi.Core.Boards;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The better move of the position shown, once the record is analysed: an arrow lying over the board from the
/// move's cell to its target, in a colour of its own beside the hint's green rings and the selection's. It
/// shows while the move list shows the better move's line (<see cref="AnalysisBar"/>) and is hidden otherwise.
/// </summary>
public sealed class BetterMoveArrow : Component
{
    /// <summary>The analysis at the move list's foot, which finds the better move.</summary>
    public AnalysisBar? bar;

    /// <summary>The shaft, stretched along its length, and the head at the target (scene data).</summary>
    public SceneObject? shaft;
    public SceneObject? head;

    /// <summary>The head's length: the shaft ends where the head begins.</summary>
    public float headLength;

    /// <summary>The arrow's height over the board's cells, above the discs.</summary>
    public float height;

    /// <summary>The move the arrow shows; none while it is hidden.</summary>
    public Move? Shown { get; private set; }

    protected override void LateUpdate()
    {
        var move = bar is { ShowsBetterMove: true } b ? b.BetterMove : null;
        if (move == Shown)
        {
            return;
        }

        Shown = move;
        var visible = move is not null && GameManager.Instance is { HasBoard: true };
        SetShown(visible);
        if (visible)
        {
            Point(GameManager.Instance!, move!.Value);
        }
    }

    private void SetShown(bool visible)
    {
        shaft?.SetActive(visible);
        head?.SetActive(visible);
    }

    private void Point(GameManager game, Move move)
    {
        var lift = new Vector3(0, height, 0);
        var from = game.boardGrid[move.FromX, move.FromY].Transform.Position + lift;
        var to = game.boardGrid[move.ToX, move.ToY].Transform.Position + lift;
        var along = to - from;
        var length = along.Length();
        if (length < 1e-3f)
        {
            SetShown(false);
            return;
        }

        var rotation = Rotations.LookRotation(along / length, Vector3.UnitY);
        var shaftLength = MathF.Max(length - headLength, 1);
        Transform.LocalPosition = from;
        Transform.LocalRotation = rotation;
        if (shaft is not null)
        {
            shaft.Transform.LocalPosition = Vector3.Zero;
            shaft.Transform.LocalScale = new Vector3(1, 1, shaftLength);
        }

        if (head is not null)
        {
            head.Transform.LocalPosition = new Vector3(0, 0, shaftLength);
        }
    }
}
