using System.Numerics;
using Xiangqi.Core;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// The 将军！ banner: shown when a general is attacked after a move, under either rule set, beside the
/// check sound. It stands clear of the board, where it hides no piece: above it, else below it, else to
/// its right or left, where no panel stands, else (a small window, where the board takes all the room
/// beside the menus) over the title at the head of the side column; there it grows in and stays until
/// the next move (or a move taken back, or a past position shown). Where not even that is free (the
/// camera brought near over the title) it shows over the river for a moment instead: it grows in, holds
/// and fades out. A banner standing clear of the board goes when the camera takes its room.
/// </summary>
public sealed class CheckBanner : Component
{
    public const string Text = "将军！";

    /// <summary>How long the banner stays over the river, when there is no room for it clear of the board.</summary>
    public const float ShowSeconds = 1.6f;

    /// <summary>The clips: growing in to stay clear of the board, and a moment over the river.</summary>
    public const string StayClip = "stay";
    public const string MomentClip = "moment";

    /// <summary>The label at the head of each side column that the banner may cover when nothing else is free.</summary>
    public const string SideColumnTitle = "Title";

    /// <summary>Room kept between the banner and the board, as a share of the banner's height.</summary>
    private const float Clearance = 0.1f;

    /// <summary>Where the panels stand (scene data), which the banner keeps clear of.</summary>
    public ScreenLayout? layout;

    private GameRecord? checkedRecord;
    private int checkedMoves;

    public bool IsShown => SceneObject.ActiveInHierarchy;

    /// <summary>Whether the banner was shown clear of the board, to stay until the next move, rather than over the river for a moment.</summary>
    public bool IsClearOfBoard { get; private set; }

    public void Show()
    {
        var game = GameManager.Instance;
        checkedRecord = game?.Record;
        checkedMoves = game?.Record.Moves.Count ?? 0;
        var clear = PlaceClearOfBoard();
        IsClearOfBoard = clear is not null;
        SceneObject.SetActive(true);
        GetComponent<ClipPlayer>()?.Play(IsClearOfBoard ? StayClip : MomentClip);
        MoveTo(clear ?? OverTheRiver());
    }

    protected override void LateUpdate()
    {
        var game = GameManager.Instance;
        if (game is null || !ReferenceEquals(game.Record, checkedRecord) || game.Record.Moves.Count != checkedMoves || game.IsReviewing)
        {
            // The check was on the board of a move that is no longer the last one shown.
            Hide();
            return;
        }

        if (PlaceClearOfBoard() is { } clear)
        {
            MoveTo(clear);
        }
        else if (IsClearOfBoard)
        {
            // The camera took the banner's room: it goes rather than cover pieces.
            Hide();
        }
        else
        {
            MoveTo(OverTheRiver());
        }
    }

    /// <summary>Fired by the moment's clip at its end.</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// The banner's centre, in pixels, clear of the board: next to its top edge, else its bottom, right or
    /// left edge, as near the middle of that edge as the panels leave room, inside the window and over no
    /// panel; else over the side column's title. None when there is no such place.
    /// </summary>
    private Vector2? PlaceClearOfBoard()
    {
        if (BoardOnScreen() is not { } board || GetComponent<UIRect>() is not { } rect)
        {
            return null;
        }

        var screen = Host.Screen;
        var size = rect.Size * Scale();
        var clear = size.Y * Clearance;
        var window = new RectangleF(clear, clear, screen.Width - (2 * clear), screen.Height - (2 * clear));
        // The room kept round the board is half on the board's side: a banner just that far off it fits.
        var nearBoard = Grow(board, clear / 2);
        List<RectangleF> taken = [.. Panels(), nearBoard];
        foreach (var centre in Candidates(board, size, clear, screen))
        {
            var place = Around(centre, size);
            if (Within(place, window) && !taken.Any(t => Overlap(place, t)))
            {
                return centre;
            }
        }

        return OverTheTitle(size, nearBoard);
    }

    /// <summary>
    /// The middle of the side column's title, the game's name, where the banner covers no control and no
    /// piece; none when the column has no title or the banner there would reach the board.
    /// </summary>
    private Vector2? OverTheTitle(Vector2 size, RectangleF nearBoard)
    {
        if (layout?.sidebar?.Transform.Find(SideColumnTitle)?.SceneObject.GetComponent<UIRect>() is not { } title)
        {
            return null;
        }

        var centre = title.ScreenRect(Host.Screen).Centre;
        return Overlap(Around(centre, size), nearBoard) ? null : centre;
    }

    /// <summary>Places beside each edge of the board in turn, from the edge's middle outwards.</summary>
    private static IEnumerable<Vector2> Candidates(RectangleF board, Vector2 size, float clear, ScreenInfo screen)
    {
        var top = board.Y - clear - (size.Y / 2);
        var bottom = board.Y + board.Height + clear + (size.Y / 2);
        var right = board.X + board.Width + clear + (size.X / 2);
        var left = board.X - clear - (size.X / 2);
        var across = Slide(board.Centre.X, size.X / 4, screen.Width);
        var along = Slide(board.Centre.Y, size.Y / 2, screen.Height);
        return across.Select(x => new Vector2(x, top))
            .Concat(across.Select(x => new Vector2(x, bottom)))
            .Concat(along.Select(y => new Vector2(right, y)))
            .Concat(along.Select(y => new Vector2(left, y)));
    }

    /// <summary>From <paramref name="middle"/> outwards both ways by <paramref name="step"/>, as far as the window reaches.</summary>
    private static List<float> Slide(float middle, float step, float length)
    {
        List<float> places = [middle];
        for (var offset = step; offset <= length; offset += step)
        {
            places.Add(middle - offset);
            places.Add(middle + offset);
        }

        return places;
    }

    /// <summary>The panels on screen beside the board: the column of the menus, the top right corner, the move list and the camera controls.</summary>
    private IEnumerable<RectangleF> Panels()
    {
        if (layout is null)
        {
            return [];
        }

        var screen = Host.Screen;
        IEnumerable<UIRect?> panels = [layout.sidebar, .. layout.topRight, layout.moveList, layout.cameraControls];
        return panels.OfType<UIRect>().Where(p => p.SceneObject.ActiveInHierarchy || p == layout.sidebar).Select(p => p.ScreenRect(screen));
    }

    private static RectangleF Around(Vector2 centre, Vector2 size) => new(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);

    private static RectangleF Grow(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    private static bool Within(RectangleF inner, RectangleF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The board with its pieces and figures as the camera shows it, in pixels; none when part of it is behind the camera.</summary>
    private RectangleF? BoardOnScreen()
    {
        if (Host.MainCamera is not { } camera)
        {
            return null;
        }

        var screen = Host.Screen.Size;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in Corners(ScreenLayout.BoardMin, ScreenLayout.BoardMax))
        {
            if (camera.WorldToScreenPoint(corner, screen) is not { } p)
            {
                return null;
            }

            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The middle of the river as the camera shows it, between the two middle cells of the fifth and sixth rows.</summary>
    private Vector2 OverTheRiver()
    {
        var screen = Host.Screen.Size;
        var game = GameManager.Instance;
        if (Host.MainCamera is { } camera && game is { HasBoard: true })
        {
            var river = (game.boardGrid[4, 4].Transform.Position + game.boardGrid[5, 4].Transform.Position) / 2;
            if (camera.WorldToScreenPoint(river, screen) is { } point)
            {
                return point;
            }
        }

        return screen / 2;
    }

    private void MoveTo(Vector2 centre)
    {
        if (GetComponent<UIRect>() is { } rect)
        {
            rect.Place(Vector2.Zero, centre / Scale(), rect.Size);
        }
    }

    /// <summary>Pixels per unit of the banner's screen canvas, which the layout scales with the others.</summary>
    private float Scale()
    {
        if (layout is not null)
        {
            return layout.Scale;
        }

        var screen = Host.Screen;
        return MathF.Min(screen.Width / ScreenLayout.ReferenceWidth, screen.Height / ScreenLayout.ReferenceHeight);
    }

    private static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max) =>
        Enumerable.Range(0, 8).Select(i => new Vector3(
            (i & 1) == 0 ? min.X : max.X,
            (i & 2) == 0 ? min.Y : max.Y,
            (i & 4) == 0 ? min.Z : max.Z));
}
