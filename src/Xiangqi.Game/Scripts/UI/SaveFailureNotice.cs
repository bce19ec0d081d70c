using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Tells the player, once a run, that the settings could not be written (a read-only folder): the
/// points earned and spent then live only until the game is closed.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public const string Message = "设置文件不能写入，进度无法保存";
    public const float ShowSeconds = 6f;

    /// <summary>The notice shown (scene data); hidden until a write fails.</summary>
    public SceneObject? notice;

    protected override void LateUpdate()
    {
        if (notice is not null && Host.Settings.AcknowledgeSaveFailure())
        {
            notice.SetActive(true);
            CallLater(nameof(HideNotice), ShowSeconds);
        }
    }

    private void HideNotice() => notice?.SetActive(false);
}
