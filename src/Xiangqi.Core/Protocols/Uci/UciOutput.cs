namespace Xiangqi.Core.Protocols.Uci;

/// <summary>The engine's answers: whole lines, each flushed at once, from the reading thread and the search's alike.</summary>
public sealed class UciOutput(TextWriter writer)
{
    private readonly object gate = new();

    public void Line(string text)
    {
        lock (gate)
        {
            writer.WriteLine(text);
            writer.Flush();
        }
    }

    /// <summary>A line for the person or program reading: <c>info string ...</c>.</summary>
    public void Info(string text) => Line("info string " + text.ReplaceLineEndings(" "));
}
