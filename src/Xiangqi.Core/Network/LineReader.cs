using System.Text;

namespace Xiangqi.Core.Network;

/// <summary>
/// Reads newline-ended UTF-8 lines from a stream while holding at most one capped buffer: a line longer
/// than the cap is skipped to its end and reported as too long, so no line the peer sends makes memory grow.
/// </summary>
internal sealed class LineReader(Stream stream, int maxLineBytes)
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] buffer = new byte[maxLineBytes + 1];
    private readonly byte[] chunk = new byte[4096];
    private int length;
    private int chunkStart;
    private int chunkEnd;
    private bool skipping;

    /// <summary>One line read by <see cref="ReadAsync"/>: its text, or that it was too long or not UTF-8; none at the end of the stream.</summary>
    public readonly record struct Line(string? Text, bool TooLong, bool NotUtf8);

    /// <summary>The next line, or null when the stream has ended.</summary>
    public async ValueTask<Line?> ReadAsync(CancellationToken token)
    {
        while (true)
        {
            if (chunkStart == chunkEnd)
            {
                chunkEnd = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                chunkStart = 0;
                if (chunkEnd == 0)
                {
                    return null;
                }
            }

            var newline = Array.IndexOf(chunk, (byte)'\n', chunkStart, chunkEnd - chunkStart);
            var end = newline < 0 ? chunkEnd : newline;
            Take(chunkStart, end - chunkStart);
            chunkStart = newline < 0 ? chunkEnd : newline + 1;
            if (newline >= 0)
            {
                return Finish();
            }
        }
    }

    private void Take(int start, int count)
    {
        if (skipping)
        {
            return;
        }

        if (length + count > maxLineBytes)
        {
            skipping = true;
            length = 0;
            return;
        }

        Array.Copy(chunk, start, buffer, length, count);
        length += count;
    }

    private Line Finish()
    {
        if (skipping)
        {
            skipping = false;
            return new Line(null, TooLong: true, NotUtf8: false);
        }

        var count = length > 0 && buffer[length - 1] == '\r' ? length - 1 : length;
        length = 0;
        try
        {
            return new Line(Strict.GetString(buffer, 0, count), TooLong: false, NotUtf8: false);
        }
        catch (DecoderFallbackException)
        {
            return new Line(null, TooLong: false, NotUtf8: true);
        }
    }
}
