using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>The points: the count, its label, and the operations that spend and earn a point.</summary>
public sealed class MyGameUI : Component
{
    private MyData? myData;

    private UIText? scoreText;

    private readonly int ADDSCORE = 1;

    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<MyGameUI> CurrentInstance = new();

    public static MyGameUI? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The score label (scene data).</summary>
    public UIText? ScoreLabel
    {
        get => scoreText;
        set => scoreText = value;
    }

    public int Score => myData?.QiHunMyScore ?? 0;

    public bool CheckScore() => Data.QiHunMyScore > 0;

    public void AddScore()
    {
        Data.AddMyScore(ADDSCORE);
        ShowScore();
    }

    /// <summary>Spends a point; false when the count on disk has none left (another game spent it), the label then showing that count.</summary>
    public bool SubScore()
    {
        var spent = Data.subtractScore();
        ShowScore();
        return spent;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        myData = new MyData(Host.Settings);
        ShowScore();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private MyData Data => myData ??= new MyData(Host.Settings);

    private void ShowScore()
    {
        if (scoreText is not null)
        {
            scoreText.Text = Data.QiHunMyScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
