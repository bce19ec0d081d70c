using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>The player's points, stored under "score" at every change.</summary>
public sealed class MyData
{
    public const string ScoreKey = "score";

    private readonly SettingsStore store;

    private int qihunscore;

    public MyData(SettingsStore store)
    {
        this.store = store;
        qihunscore = store.GetInt(ScoreKey, 0);
    }

    public int QiHunMyScore => qihunscore;

    public void AddMyScore(int value)
    {
        qihunscore += value;
        store.SetInt(ScoreKey, qihunscore);
    }

    /// <summary>Takes one point, never going below 0 in the store.</summary>
    public void subtractScore()
    {
        if (qihunscore <= 0)
        {
            store.SetInt(ScoreKey, 0);
            return;
        }

        qihunscore--;
        store.SetInt(ScoreKey, qihunscore);
    }

    /// <summary>The stored count, with the count in memory as the default.</summary>
    public int GetMyScore() => store.GetInt(ScoreKey, qihunscore);
}
