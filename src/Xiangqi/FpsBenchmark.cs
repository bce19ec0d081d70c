/*
 * Drives a timed game without a player and reports how long its frames took. Run builds the
 * driver, hands it to the runner and prints the report once the runner has returned. For a frame,
 * NextFrame supplies the pointer, taking due clicks from a queue filled in advance, and FrameShown
 * adds the frame's time to the totals. Clicks follow the host's clock, while warm-up and
 * measurement follow the stopwatch. The sum kept by FrameShown is what makes NextFrame end the
 * run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Raylib;
using Xiangqi.Game.Scripts;

namespace Xiangqi;

/// <summary>
/// The frame-rate benchmark: in the game scene it starts a two-player game through the menus, plays a
/// fixed round of legal moves through the game's own clicks, one every second, and after a warm-up
/// measures the real time of every frame shown for the given seconds.
/// </summary>
internal sealed class FpsBenchmark : IRunDriver
{
    private const double WarmUpSeconds = 3;
    private const float MenuClickAt = 0.5f;
    private const float MenuClickGap = 0.4f;
    private const float FirstMoveAt = 1.6f;
    private const float MoveGap = 1f;
    /// <summary>
    /// Must stay below MoveGap: only the head of the click queue is examined, so the queue has to
    /// be in time order.
    /// </summary>
    private const float TargetClickDelay = 0.4f;

    /// <summary>
    /// Cells (row, column) of a round of moves that brings the board back to where it began, so it can
    /// be played again and again: both sides bring out a horse and a cannon, then take them home.
    /// </summary>
    private static readonly (int FromX, int FromY, int ToX, int ToY)[] Round =
    [
        (9, 1, 7, 2), (0, 1, 2, 2), (7, 7, 7, 4), (2, 7, 2, 4),
        (7, 4, 7, 7), (2, 4, 2, 7), (7, 2, 9, 1), (2, 2, 0, 1),
    ];

    private readonly RaylibRenderer renderer;
    private readonly Queue<(float At, string Target)> clicks = new();
    private readonly List<double> frameSeconds = [];
    private readonly double measureSeconds;
    private readonly int figureParts;
    /// <summary>
    /// Taken at construction, so the warm-up also covers whatever runs before the first frame.
    /// </summary>
    private readonly long startStamp = Stopwatch.GetTimestamp();
    private Vector2 pointer;
    private bool releaseNext;
    /// <summary>
    /// Zero until a frame has been shown, which marks that there is no earlier stamp to measure
    /// from.
    /// </summary>
    private long lastShown;
    private double measuredSeconds;
    /// <summary>
    /// Null until a board has been seen, so the first sighting sets the side without counting as a
    /// move.
    /// </summary>
    private bool? lastSideToMove;
    private int movesPlayed;
    private int figuresAdded;
    private int failedClicks;
    private long stepStart;
    private TimeSpan gameTotal;
    private TimeSpan sceneTotal;
    private TimeSpan screenTotal;
    private TimeSpan showTotal;
    private TimeSpan waitTotal;

    private FpsBenchmark(RaylibRenderer renderer, double measureSeconds, int figureParts)
    {
        this.renderer = renderer;
        this.measureSeconds = measureSeconds;
        this.figureParts = figureParts;
        clicks.Enqueue((MenuClickAt, "BtnStandalone"));
        clicks.Enqueue((MenuClickAt + MenuClickGap, "BtnPVP"));
        // Enough moves to cover warm-up and measurement, plus one. For 10 measured seconds this is
        // 13 + 1 = 14 moves, the last starting at 14.6 s.
        var moves = (int)Math.Ceiling((WarmUpSeconds + measureSeconds) / MoveGap) + 1;
        for (var i = 0; i < moves; i++)
        {
            // The index wraps after the eight moves, so move 8 (at 9.6 s) repeats move 0 on the
            // restored board.
            var (fromX, fromY, toX, toY) = Round[i % Round.Length];
            var at = FirstMoveAt + (i * MoveGap);
            clicks.Enqueue((at, CellName(fromX, fromY)));
            clicks.Enqueue((at + TargetClickDelay, CellName(toX, toY)));
        }
    }

    /// <summary>Runs the benchmark in the open window and prints what it measured.</summary>
    public static int Run(Host host, RaylibRenderer renderer, WindowOptions options, TextWriter output)
    {
        var seconds = options.BenchmarkSeconds ?? WindowOptions.DefaultBenchmarkSeconds;
        var benchmark = new FpsBenchmark(renderer, seconds, options.StandInFigureParts);
        var exit = new RaylibRunner(host, renderer, new RunSettings { Driver = benchmark, ScreenshotPath = options.ScreenshotPath, FrameCap = !options.Uncapped }).Run();
        foreach (var line in benchmark.Report(host, options))
        {
            output.WriteLine(line);
        }

        return exit;
    }

    public PointerState? NextFrame(Host host)
    {
        var pointer = Pointer(host);
        // Stamped after the pointer is chosen, so the driver's own work stays out of the game
        // step's share, though it still counts in the frame time.
        stepStart = Stopwatch.GetTimestamp();
        return pointer;
    }

    private PointerState? Pointer(Host host)
    {
        // The null returned here is the only end this driver gives to the run; the total may
        // overshoot the requested seconds by part of a frame.
        if (measuredSeconds >= measureSeconds)
        {
            return null;
        }

        // A press lasts one frame and is released at the same point. This comes before the queue
        // is read, so two presses never run together without a release.
        if (releaseNext)
        {
            releaseNext = false;
            return new PointerState(pointer, false);
        }

        WatchTheGame(host);
        if (clicks.TryPeek(out var next) && host.Time.TotalTime >= next.At)
        {
            // Removed before the lookup, so a click whose target is missing is counted as failed
            // and not retried; later clicks still go ahead.
            clicks.Dequeue();
            if (host.CurrentScene.Find(next.Target) is { } target && InputScriptPlayer.ScreenPointOf(target, host) is { } point)
            {
                pointer = point;
                releaseNext = true;
                return new PointerState(pointer, true);
            }

            failedClicks++;
        }

        return new PointerState(pointer, false);
    }

    public void FrameShown(Host host, TimeSpan capWait)
    {
        var now = Stopwatch.GetTimestamp();
        // Frames shown during the warm-up still update lastShown, so the first measured frame runs
        // from the one before it.
        if (Stopwatch.GetElapsedTime(startStamp, now).TotalSeconds >= WarmUpSeconds && lastShown != 0)
        {
            var frame = Stopwatch.GetElapsedTime(lastShown, now).TotalSeconds;
            frameSeconds.Add(frame);
            measuredSeconds += frame;
            var drawn = renderer.LastFrame;
            // The game step is what remains after the wait and drawing times. With 20 ms since
            // stepStart, 5 ms waiting and 7 ms drawing, it gets 8 ms.
            gameTotal += Stopwatch.GetElapsedTime(stepStart, now) - capWait - drawn.Scene - drawn.Screen - drawn.Show;
            waitTotal += capWait;
            sceneTotal += drawn.Scene;
            screenTotal += drawn.Screen;
            showTotal += drawn.Show;
        }

        lastShown = now;
    }

    /// <summary>
    /// Must match the scene's object names exactly, since clicks find their cells by name: (9, 1)
    /// gives "Item[9,1]".
    /// </summary>
    private static string CellName(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"Item[{x},{y}]");

    /// <summary>Counts the moves (the side to move flips) and stands the figures up once the board is built.</summary>
    private void WatchTheGame(Host host)
    {
        if (GameManager.Instance is not { HasBoard: true } game)
        {
            return;
        }

        if (lastSideToMove is { } side && side != game.chessMove)
        {
            movesPlayed++;
        }

        lastSideToMove = game.chessMove;
        // Tried again on later frames for as long as AddTo returns zero, then never again.
        if (figureParts > 0 && figuresAdded == 0)
        {
            var icons = host.CurrentScene.FindObjectsOfType<ChessOrGrid>().Where(c => !c.isGrid).Select(c => c.SceneObject).ToArray();
            figuresAdded = StandInFigures.AddTo(host.CurrentScene, icons, figureParts);
        }
    }

    private IEnumerable<string> Report(Host host, WindowOptions options)
    {
        var load = figureParts == 0
            ? "none"
            : string.Create(CultureInfo.InvariantCulture, $"{figuresAdded} figures × {figureParts} parts × {StandInFigures.TrianglesPerPart} triangles");
        yield return string.Create(CultureInfo.InvariantCulture,
            $"fps benchmark: window {host.Screen.Width}×{host.Screen.Height}, scene {host.CurrentScene.Name}, frame cap {(options.Uncapped ? "off" : "60 fps")}, stand-in figures: {load}");
        yield return $"OpenGL renderer: {RaylibWindow.Renderer ?? "unknown"}; anti-aliasing: {(RaylibWindow.Multisampled ? "4× multisampling" : "none (software renderer)")}";
        yield return string.Create(CultureInfo.InvariantCulture,
            $"moves played: {movesPlayed}{(failedClicks > 0 ? $" ({failedClicks} clicks found nothing to click)" : string.Empty)}; warm-up {WarmUpSeconds:0.#} s");
        if (FrameTimeStats.Of(frameSeconds) is { } stats)
        {
            foreach (var line in stats.Report())
            {
                yield return line;
            }

            // Cannot divide by zero: the statistics are null when no frame was measured.
            double Ms(TimeSpan total) => total.TotalMilliseconds / stats.Frames;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"a frame on average: game step {Ms(gameTotal):0.0} ms, 3D scene {Ms(sceneTotal):0.0} ms, screen UI {Ms(screenTotal):0.0} ms, showing {Ms(showTotal):0.0} ms (what a software renderer has left to rasterise, presenting), waiting for the frame cap {Ms(waitTotal):0.0} ms");
        }
        else
        {
            yield return "no frames were measured: the window closed during the warm-up";
        }
    }
}
