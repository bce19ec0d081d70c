using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>Keeps the sound button's label in step with the sound switch.</summary>
public sealed class SoundSwitchLabel : Component
{
    public UIText? label;

    protected override void LateUpdate()
    {
        if (label is not null && AudioManager.instance is { } audio)
        {
            label.Text = audio.GetIsMySound() ? "声音：关" : "声音：开";
        }
    }
}
