using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Keeps the board in the part of the window the panels leave free, at every window size from 800×600
/// up, wide or tall, and gives it the larger share. The menus stand in a column on the left and the
/// points with the seal in the top right corner; the camera controls, when shown, stand in a column on
/// the right or, where that would leave the board too little room, in the bottom right corner. The
/// screen canvases are scaled so that the left column fits the window's height and the panels' columns
/// take at most <see cref="PanelShare"/> of its width, but never below <see cref="LeastScale"/>, which
/// keeps every text at least 14 pixels high. The camera's view is framed in the free part
/// (<see cref="Camera.ViewArea"/>) so that the board at the start view fills it, and <see cref="Fits"/>
/// tells the orbit camera how near it may come before the board reaches a panel. The move list, when
/// shown, stands under the left column where the window is tall enough for it, else in a column on the
/// right under the top right corner, with the camera controls under it. Where even that leaves the board
/// too little room (a low wide window), the right column folds into a row along the window's foot beside
/// the left column: the move list, the camera controls, and the points over the seal, the board above.
/// </summary>
public sealed class ScreenLayout : Component
{
    /// <summary>The reference size of the game's screen canvases: at most this many units wide and tall fill the window.</summary>
    public const float ReferenceWidth = 853f;
    public const float ReferenceHeight = 800f;

    /// <summary>Space kept between the board and the panels and window edges, in reference units.</summary>
    public const float Gap = 12f;

    /// <summary>Space between the panels and the window's edges, in reference units.</summary>
    private const float Edge = 24f;

    /// <summary>Share of the free part's size left around the board at the start view.</summary>
    private const float StartMargin = 0.04f;

    /// <summary>The most of the window's width the columns of panels beside the board take: from 1024×640 up they do without shrinking.</summary>
    public const float PanelShare = 0.5f;

    /// <summary>The least scale of the screen canvases: the smallest texts (20 units) stay 14 pixels high.</summary>
    public const float LeastScale = 0.7f;

    /// <summary>The board with its pieces and figures as a box in the world.</summary>
    public static readonly Vector3 BoardMin = new(799 - 352, -26, -396);
    public static readonly Vector3 BoardMax = new(799 + 352, 50, 396);

    private static readonly Vector3[] Corners = BoxCorners(BoardMin, BoardMax);

    /// <summary>The left column (any of the menus: they share one place and size).</summary>
    public UIRect? sidebar;

    /// <summary>The points plate and the seal in the top right corner.</summary>
    public UIRect[] topRight = [];

    /// <summary>The camera controls: placed here, on the right or at the bottom right.</summary>
    public UIRect? cameraControls;

    /// <summary>The move list: placed here, under the left column or in the right column.</summary>
    public UIRect? moveList;

    /// <summary>The screen canvases, scaled here with the window.</summary>
    public Canvas[] canvases = [];

    /// <summary>Where the top right corner's panels stand by themselves, to go back to when the row along the foot unfolds.</summary>
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax)[] cornerPlaces = [];

    /// <summary>The least height the move list is given: its title, four rows and its buttons.</summary>
    public const float MoveListMinHeight = MoveListPanel.RowsTop + MoveListPanel.FootHeight + (4 * MoveListPanel.RowHeight);

    /// <summary>The start view the board is framed for: the camera's start position and the point it looks at.</summary>
    public Vector3 startEye = new(799, 2044, -1020);
    public Vector3 startTarget = new(799, 0, 0);

    /// <summary>The part of the window free of panels, in pixels, as laid out in the last frame.</summary>
    public RectangleF FreeArea { get; private set; }

    /// <summary>Whether the camera controls stand at the bottom right (else in the right column).</summary>
    public bool ControlsAtBottom { get; private set; }

    /// <summary>Whether the right column is folded into the row along the window's foot.</summary>
    public bool FoldedIntoRow { get; private set; }

    /// <summary>The scale of the screen canvases in the last frame: pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Start()
    {
        cornerPlaces = [.. topRight.Select(r => (r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax))];
        Arrange();
    }

    protected override void LateUpdate() => Arrange();

    /// <summary>Whether the whole board lies in the free part when the camera at <paramref name="eye"/> looks at <paramref name="target"/>.</summary>
    public bool Fits(Vector3 eye, Vector3 target)
    {
        // In a window too small to leave the board any room the zoom is left as the slider asks.
        if (Host.MainCamera is not { } camera || (target - eye).LengthSquared() < 1e-6f || FreeArea.Width <= 0 || FreeArea.Height <= 0)
        {
            return true;
        }

        var rotation = Rotations.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY);
        var size = Host.Screen.Size;
        var free = FreeArea;
        foreach (var corner in Corners)
        {
            if (camera.WorldToScreenPoint(corner, size, eye, rotation) is not { } p || !free.Contains(p))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lays the panels out for the window as it is now and frames the camera's view.</summary>
    public void Arrange()
    {
        var screen = Host.Screen;
        var scale = PanelScale(screen);
        Scale = scale;
        foreach (var canvas in canvases)
        {
            canvas.ReferenceWidth = screen.Width / scale;
            canvas.ReferenceHeight = screen.Height / scale;
        }

        for (var i = 0; i < Math.Min(topRight.Length, cornerPlaces.Length); i++)
        {
            (topRight[i].AnchorMin, topRight[i].AnchorMax, topRight[i].OffsetMin, topRight[i].OffsetMax) = cornerPlaces[i];
        }

        var width = screen.Width / scale;
        var height = screen.Height / scale;
        var box = StartBox();
        ArrangeColumns(screen, scale, width, height, box);
        FoldedIntoRow = false;
        if (Row(screen, scale, width, height) is { } row && Room(row.Free, box) > Room(Shrink(FreeArea, scale), box))
        {
            PlaceRow(row);
            FoldedIntoRow = true;
            FreeArea = new RectangleF(row.Free.X * scale, row.Free.Y * scale, row.Free.Width * scale, row.Free.Height * scale);
            Frame(FreeArea, box);
        }
    }

    /// <summary>
    /// The scale of the screen canvases: the left column fits the window's height and the reference width
    /// fits its width, and the columns beside the board take at most <see cref="PanelShare"/> of the
    /// width, unless that would bring the texts under <see cref="LeastScale"/>.
    /// </summary>
    private float PanelScale(ScreenInfo screen)
    {
        var fit = MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
        var left = sidebar is null ? 0 : sidebar.OffsetMax.X;
        var right = new[] { moveList?.Size.X ?? 0, cameraControls?.Size.X ?? 0 }.Max() + Edge;
        var columns = left + right + (2 * Gap);
        return columns <= 0 ? fit : MathF.Min(fit, MathF.Max(LeastScale, screen.Width * PanelShare / columns));
    }

    /// <summary>The columns' layout: the board between the left column and whatever stands on the right.</summary>
    private void ArrangeColumns(ScreenInfo screen, float scale, float width, float height, RectangleF box)
    {
        var left = (sidebar is null ? 0 : Right(sidebar, screen, scale)) + Gap;
        var topRightLeft = topRight.Length == 0 ? width : topRight.Min(r => r.ScreenRect(screen).X / scale) - Gap;
        var topRightBottom = topRight.Length == 0 ? 0 : topRight.Max(r => Bottom(r, screen, scale)) + Gap;
        var controls = cameraControls is { } c && c.SceneObject.ActiveInHierarchy ? c.Size : (Vector2?)null;
        var listInColumn = PlaceMoveList(screen, scale, width, height, topRightBottom, controls);
        if (listInColumn is { } listWidth)
        {
            ArrangeBesideMoveList(scale, box, left, topRightLeft, topRightBottom, width, height, listWidth, controls);
            return;
        }

        // Two ways to leave the board room: a full-height column between the left column and whatever
        // stands on the right, or the whole width below the top right corner (and above the controls).
        var column = controls is { } cs
            ? Rect(left, Gap, MathF.Min(width - Gap - cs.X - Gap, topRightLeft), height - Gap)
            : Rect(left, Gap, topRightLeft, height - Gap);
        var below = controls is { } cb
            ? Rect(left, topRightBottom, width - Gap, height - Gap - cb.Y - Gap)
            : Rect(left, topRightBottom, width - Gap, height - Gap);
        ControlsAtBottom = controls is not null && Room(below, box) > Room(column, box);
        var free = controls is null ? (Room(below, box) > Room(column, box) ? below : column) : (ControlsAtBottom ? below : column);

        if (cameraControls is not null && controls is { } size)
        {
            if (ControlsAtBottom)
            {
                cameraControls.Place(new Vector2(1, 1), new Vector2(-24, -24), size, new Vector2(1, 1));
            }
            else
            {
                cameraControls.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), size, new Vector2(1, 0.5f));
            }
        }

        FreeArea = new RectangleF(free.X * scale, free.Y * scale, free.Width * scale, free.Height * scale);
        Frame(FreeArea, box);
    }

    /// <summary>One panel of the row along the window's foot: where it goes, in reference units from the top left.</summary>
    private readonly record struct RowPlace(UIRect Rect, Vector2 TopLeft, Vector2 Size);

    /// <summary>The row along the foot: the places of its panels and the part it leaves the board above.</summary>
    private sealed record RowLayout(List<RowPlace> Places, RectangleF Free);

    /// <summary>
    /// The right column folded into a row along the window's foot, right of the left column: the move list
    /// and the camera controls when shown, then the top right corner's panels stacked in one slot. Null
    /// when neither the move list nor the camera controls are shown or the row does not fit the width.
    /// </summary>
    private RowLayout? Row(ScreenInfo screen, float scale, float width, float height)
    {
        var shown = new[] { moveList, cameraControls }.OfType<UIRect>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        if (shown.Count == 0)
        {
            return null;
        }

        var sizes = shown.Select(r => r == moveList ? new Vector2(r.Size.X, MoveListMinHeight) : r.Size).ToList();
        var corner = topRight.Select(r => r.ScreenRect(screen)).Select(r => new Vector2(r.Width / scale, r.Height / scale)).ToList();
        var cornerWidth = corner.Count == 0 ? 0 : corner.Max(c => c.X);
        var cornerHeight = corner.Sum(c => c.Y) + (Gap * Math.Max(0, corner.Count - 1));
        var rowHeight = MathF.Max(sizes.Max(c => c.Y), cornerHeight);
        var left = (sidebar is null ? 0 : Right(sidebar, screen, scale)) + Gap;
        var rowWidth = sizes.Sum(c => c.X) + (Gap * (sizes.Count - 1)) + (corner.Count == 0 ? 0 : Gap + cornerWidth);
        if (left + rowWidth > width - Edge)
        {
            return null;
        }

        // The row stands at the right, on the window's foot; the board has the part above it.
        var top = height - Edge - rowHeight;
        var x = width - Edge - rowWidth;
        var places = new List<RowPlace>();
        for (var i = 0; i < shown.Count; i++)
        {
            places.Add(new RowPlace(shown[i], new Vector2(x, top), new Vector2(sizes[i].X, rowHeight)));
            x += sizes[i].X + Gap;
        }

        var y = top;
        for (var i = 0; i < topRight.Length; i++)
        {
            places.Add(new RowPlace(topRight[i], new Vector2(x + ((cornerWidth - corner[i].X) / 2), y), corner[i]));
            y += corner[i].Y + Gap;
        }

        return new RowLayout(places, Rect(left, Gap, width - Gap, top - Gap));
    }

    private void PlaceRow(RowLayout row)
    {
        ControlsAtBottom = cameraControls is not null && row.Places.Any(p => p.Rect == cameraControls);
        foreach (var place in row.Places)
        {
            // The move list takes the row's height; the others keep their own size. A panel drawn
            // scaled shrinks about its middle, so its rectangle is set for the drawn one to stand here.
            var size = place.Rect == moveList ? place.Size : place.Rect.Size;
            var drawn = size * new Vector2(place.Rect.Transform.LocalScale.X, place.Rect.Transform.LocalScale.Y);
            place.Rect.Place(Vector2.Zero, place.TopLeft - ((size - drawn) / 2), size, Vector2.Zero);
        }
    }

    private static RectangleF Shrink(RectangleF pixels, float scale) =>
        new(pixels.X / scale, pixels.Y / scale, pixels.Width / scale, pixels.Height / scale);

    /// <summary>
    /// Places the move list when it is shown: under the left column when the window leaves room for it
    /// there (nothing else changes then), else in the right column from under the top right corner down
    /// to the camera controls or the window's foot. Returns the column's width in the second case.
    /// </summary>
    private float? PlaceMoveList(ScreenInfo screen, float scale, float width, float height, float top, Vector2? controls)
    {
        if (moveList is null || !moveList.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        var listWidth = moveList.Size.X;
        if (sidebar is not null)
        {
            var column = sidebar.ScreenRect(screen);
            var below = Bottom(sidebar, screen, scale) + Gap;
            if (height - Edge - below >= MoveListMinHeight)
            {
                moveList.Place(Vector2.Zero, new Vector2(column.X / scale, below), new Vector2(column.Width / scale, height - Edge - below), Vector2.Zero);
                return null;
            }
        }

        var bottom = height - Edge - (controls is { } size ? size.Y + Gap : 0);
        moveList.Place(Vector2.Zero, new Vector2(width - Edge - listWidth, top), new Vector2(listWidth, MathF.Max(bottom - top, MoveListMinHeight)), Vector2.Zero);
        return listWidth;
    }

    /// <summary>
    /// With the move list in the right column the camera controls stand under it, and the board has the
    /// part left of the column: the full height left of the top right corner, or the height under it.
    /// </summary>
    private void ArrangeBesideMoveList(float scale, RectangleF box, float left, float topRightLeft, float topRightBottom, float width, float height, float listWidth, Vector2? controls)
    {
        var right = width - Edge - MathF.Max(listWidth, controls?.X ?? 0) - Gap;
        var column = Rect(left, Gap, MathF.Min(right, topRightLeft), height - Gap);
        var below = Rect(left, topRightBottom, right, height - Gap);
        var free = Room(below, box) > Room(column, box) ? below : column;
        ControlsAtBottom = controls is not null;
        if (cameraControls is not null && controls is { } size)
        {
            cameraControls.Place(new Vector2(1, 1), new Vector2(-Edge, -Edge), size, new Vector2(1, 1));
        }

        FreeArea = new RectangleF(free.X * scale, free.Y * scale, free.Width * scale, free.Height * scale);
        Frame(FreeArea, box);
    }

    /// <summary>How large the board at the start view could be drawn in a part of the window (pixels per unit of slope).</summary>
    private static float Room(RectangleF area, RectangleF box) =>
        area.Width <= 0 || area.Height <= 0 ? 0 : MathF.Min(area.Width / box.Width, area.Height / box.Height);

    /// <summary>Frames the main camera's view so that the board at the start view fills the free part less a margin.</summary>
    private void Frame(RectangleF free, RectangleF box)
    {
        if (Host.MainCamera is not { } camera || free.Width <= 0 || free.Height <= 0)
        {
            return;
        }

        var screen = Host.Screen.Size;
        var k = (1 - (2 * StartMargin)) * Room(free, box);
        // The box is in slopes (x right, y up); the screen's y points down.
        var centre = new Vector2(free.Centre.X - (k * box.Centre.X), free.Centre.Y + (k * box.Centre.Y));
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var areaHeight = 2f * tan * k / screen.Y;
        var areaWidth = areaHeight * screen.Y / screen.X;
        camera.ViewArea = new RectangleF((centre.X / screen.X) - (areaWidth / 2), (centre.Y / screen.Y) - (areaHeight / 2), areaWidth, areaHeight);
    }

    /// <summary>The board's corners at the start view as slopes in the camera's frame: x / z right, y / z up.</summary>
    private RectangleF StartBox()
    {
        var inverse = Quaternion.Inverse(Rotations.LookRotation(Vector3.Normalize(startTarget - startEye), Vector3.UnitY));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in Corners)
        {
            var local = Vector3.Transform(corner - startEye, inverse);
            var slope = new Vector2(local.X / local.Z, local.Y / local.Z);
            min = Vector2.Min(min, slope);
            max = Vector2.Max(max, slope);
        }

        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static RectangleF Rect(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);

    private static float Right(UIRect r, ScreenInfo screen, float scale)
    {
        var rect = r.ScreenRect(screen);
        return (rect.X + rect.Width) / scale;
    }

    private static float Bottom(UIRect r, ScreenInfo screen, float scale)
    {
        var rect = r.ScreenRect(screen);
        return (rect.Y + rect.Height) / scale;
    }

    private static Vector3[] BoxCorners(Vector3 min, Vector3 max) =>
        [.. Enumerable.Range(0, 8).Select(i => new Vector3(
            (i & 1) == 0 ? min.X : max.X,
            (i & 2) == 0 ? min.Y : max.Y,
            (i & 4) == 0 ? min.Z : max.Z))];
}
