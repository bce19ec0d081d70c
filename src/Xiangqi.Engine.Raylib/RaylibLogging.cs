using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>How much raylib prints of its own: warnings and errors only, and nothing where the game reports for itself.</summary>
internal static class RaylibLogging
{
    public const TraceLogLevel Normal = TraceLogLevel.Warning;

    public static void UseNormalLevel() => Rl.SetTraceLogLevel(Normal);

    /// <summary>Runs a raylib call with its log off, for failures the game reports in its own words.</summary>
    public static void Quietly(Action call)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            call();
        }
        finally
        {
            UseNormalLevel();
        }
    }
}
