using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The cells a selected piece may go to, with the enemy pieces on them, take the pointer from the
/// figures standing in front of them: seen from the player's side the figure on the next row covers
/// part of a cell, and a click there must make the move, not select that figure's piece.
/// </summary>
public sealed class MarkedTargets
{
    private readonly List<UIButton> buttons = [];

    public int Count => buttons.Count;

    /// <summary>Lets the cell, and a piece standing on it, win the pointer until <see cref="Clear"/>.</summary>
    public void Mark(SceneObject cell)
    {
        Add(cell);
        foreach (var child in cell.Transform.Children)
        {
            if (child.SceneObject.GetComponent<ChessOrGrid>() is { isGrid: false })
            {
                Add(child.SceneObject);
            }
        }
    }

    /// <summary>Whether <paramref name="cell"/> is one of the marked targets.</summary>
    public bool Contains(SceneObject cell) => cell.GetComponent<UIButton>() is { } button && buttons.Contains(button);

    public void Clear()
    {
        foreach (var button in buttons)
        {
            button.WinsOverModels = false;
        }

        buttons.Clear();
    }

    private void Add(SceneObject target)
    {
        if (target.GetComponent<UIButton>() is { } button)
        {
            button.WinsOverModels = true;
            buttons.Add(button);
        }
    }
}
