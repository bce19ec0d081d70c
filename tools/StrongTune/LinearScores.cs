namespace StrongTune;

/// <summary>
/// The scores of a tuner's positions as an affine function of the weights: each position's score under
/// the starting weights and its slope along each weight, measured with the real evaluation, and the
/// scores of the weights reached so far, which a kept step updates in place.
/// </summary>
internal sealed class LinearScores
{
    private readonly Texel texel;
    private readonly int count;
    private readonly float[][] slopes;
    private readonly double[] scores;

    public LinearScores(Texel texel, int[] start)
    {
        this.texel = texel;
        var baseline = texel.Scores(Texel.Make(start));
        count = baseline.Length;
        scores = [.. baseline.Select(s => (double)s)];
        slopes = new float[start.Length][];
        for (var k = 0; k < start.Length; k++)
        {
            var shifted = (int[])start.Clone();
            shifted[k] += Texel.Probe;
            var moved = texel.Scores(Texel.Make(shifted));
            slopes[k] = [.. moved.Select((s, i) => (float)(s - baseline[i]) / Texel.Probe)];
        }
    }

    /// <summary>The mean squared error with weight <paramref name="weight"/> changed by <paramref name="change"/> (none when the weight is −1).</summary>
    public double Error(int weight, int change)
    {
        var k = texel.K;
        var slope = weight < 0 ? null : slopes[weight];
        var positions = texel.Positions;
        return texel.Sum(count, i => Texel.Miss(positions.Result(i), k * (scores[i] + (slope is null ? 0 : change * slope[i])))) / Math.Max(1, count);
    }

    /// <summary>Keeps the change of <paramref name="weight"/> by <paramref name="change"/>.</summary>
    public void Apply(int weight, int change)
    {
        var slope = slopes[weight];
        texel.ForChunks(count, (from, to) =>
        {
            for (var i = from; i < to; i++)
            {
                scores[i] += change * slope[i];
            }
        });
    }
}
