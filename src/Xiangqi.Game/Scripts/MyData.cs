using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The player's points, stored under "score" at every change. A change is made to the count on disk,
/// so that a point earned or spent by another instance of the game meanwhile is kept. A stored
/// value that is not a count of points keeps a copy of the file as ".bad"; the count starts from
/// what can be read of it (5 from 5.0 or "5"), else 0, and a negative count is taken as 0.
/// </summary>
public sealed class MyData
{
    public const string ScoreKey = "score";

    private readonly SettingsStore store;

    private int qihunscore;

    public MyData(SettingsStore store)
    {
        this.store = store;
        qihunscore = ReadStoredScore(store);
    }

    public int QiHunMyScore => qihunscore;

    public void AddMyScore(int value) => qihunscore = store.ChangeInt(ScoreKey, stored => stored + value);

    /// <summary>
    /// Takes one point, never going below 0 in the store. Whether there is one to take is decided by
    /// the count on disk under the settings lock, not by the count this game read earlier: another
    /// instance of the game may have spent it meanwhile. False, with the count now stored, when none was left.
    /// </summary>
    public bool subtractScore()
    {
        var taken = store.TryChangeInt(ScoreKey, stored => stored > 0 ? stored - 1 : null);
        if (!taken)
        {
            // None to take: the store holds at least 0, whatever another instance wrote.
            store.ChangeInt(ScoreKey, stored => Math.Max(stored, 0));
        }

        qihunscore = Math.Max(store.GetInt(ScoreKey, 0), 0);
        return taken;
    }

    /// <summary>The stored count, with the count in memory as the default.</summary>
    public int GetMyScore() => store.GetInt(ScoreKey, qihunscore);

    private static int ReadStoredScore(SettingsStore store)
    {
        var stored = store.ReadWholeNumber(ScoreKey);
        switch (stored.Kind)
        {
            case StoredNumberKind.Missing:
                return 0;
            case StoredNumberKind.Exact when stored.Value >= 0:
                return stored.Value;
            case StoredNumberKind.Exact:
                store.Log.Write($"The stored score {stored.Value} is negative; it is taken as 0.");
                store.SetInt(ScoreKey, 0);
                return 0;
            case StoredNumberKind.Recovered:
                var recovered = Math.Max(stored.Value, 0);
                store.KeepCopyAside($"the score {EchoedText.Cut(stored.Raw)} is not written as a whole number; it is read as {recovered}");
                store.SetInt(ScoreKey, recovered);
                return recovered;
            default:
                store.KeepCopyAside($"the score {EchoedText.Cut(stored.Raw)} is not a count of points; it starts from 0");
                store.SetInt(ScoreKey, 0);
                return 0;
        }
    }
}
