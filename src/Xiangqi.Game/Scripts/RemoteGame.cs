using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// A game on the board against a player on another machine, as the board's play and the menus see it: whether
/// it is on the board, whether the player may move now, the player's side, the player's move to send, and
/// leaving it before it starts or giving it up. The network game is it; the play reaches it through
/// <see cref="RemoteGame.Current"/>, so that the board knows nothing of the network above it.
/// </summary>
public interface IRemoteGame
{
    bool IsOnBoard { get; }

    bool MayMove { get; }

    /// <summary>Whether the player plays red in the game on the board.</summary>
    bool PlaysRed { get; }

    /// <summary>The player's move, made on the record and sent; false when it is not the player's to make.</summary>
    bool TryLocalMove(int fromX, int fromY, int toX, int toY);

    /// <summary>Drops a game that has not started, telling the other side.</summary>
    void Abandon();

    /// <summary>认输: the player loses, on both sides.</summary>
    void GiveUp();
}

/// <summary>The remote game of the current host, while there is one.</summary>
public static class RemoteGame
{
    private static readonly HostLocal<IRemoteGame> CurrentGame = new();

    public static IRemoteGame? Current
    {
        get => CurrentGame.Value;
        set => CurrentGame.Value = value;
    }

    /// <summary>The remote game on the board, if one is.</summary>
    public static IRemoteGame? OnBoard => Current is { IsOnBoard: true } game ? game : null;
}
