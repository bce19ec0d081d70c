using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>Marks an object as an item of the chess presentation; it has no behaviour.</summary>
public sealed class ChessItem : Component
{
}
