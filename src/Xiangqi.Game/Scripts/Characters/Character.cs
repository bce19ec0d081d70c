using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Game.Scripts.Sound;

namespace Xiangqi.Game.Scripts.Characters;

/// <summary>
/// The animated figure on a piece icon: faces its side, takes black textures, keeps its idle
/// animation out of step with the others, and reacts to clicks and attacks.
/// </summary>
public class Character : Component
{
    private AnimationController? charAnimator;

    public SceneObject[] materials = [];

    protected bool isblue;

    private readonly float scaleFactor = 1.6f;

    private readonly float animationTime = 0.2f;

    private Vector3 originalScale = Vector3.One;

    public AnimationController? Animator => charAnimator;

    public Vector3 OriginalScale => originalScale;

    public bool IsBlue => isblue;

    /// <summary>Passes a texture choice to the figure: every part in <see cref="materials"/> gets "Textures/" + name.</summary>
    public virtual void ChangeTextureFunc(string textureName, bool isblu)
    {
        isblue = isblu;
        foreach (var part in materials)
        {
            if (part?.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.Material.MainTexture = Host.Resources.LoadTexture("Textures/" + textureName);
            }
        }
    }

    /// <summary>Fires "toequip" again and again, after a wait drawn anew from [min, max] seconds each time.</summary>
    public virtual void RandomAnimActionTimer(float minTimer, float maxTimer) =>
        StartRoutine(RandomAnimAction(minTimer, maxTimer));

    /// <summary>Starts the idle loop at a random point between <paramref name="a"/> and <paramref name="b"/>.</summary>
    public virtual void RandomAnimActionSpeed(float a, float b)
    {
        var clips = charAnimator?.GetCurrentClips(0);
        if (clips is null || clips.Count == 0 || clips[0].Name != "idle")
        {
            return;
        }

        charAnimator!.Play("idle", 0, Random.Range(a, b));
    }

    /// <summary>Fires the trigger and starts the size pulse.</summary>
    public virtual void OnClickPlayAnim(string name)
    {
        charAnimator?.SetTrigger(name);
        StartRoutine(ScalePulse());
    }

    public virtual void RandomAnimSpeed(float minSpeed, float maxSpeed)
    {
        if (charAnimator is not null)
        {
            charAnimator.Speed = Random.Range(minSpeed, maxSpeed);
        }
    }

    /// <summary>Plays the voice of the figure named <paramref name="soundTypeName"/>.</summary>
    public void OnClickPlaySoundCharacter(string soundTypeName)
    {
        int? index = soundTypeName switch
        {
            "Shuai(Clone)" => 0,
            "Pao(Clone)" => 1,
            "xiang(Clone)" => 2,
            "Ma(Clone)" => 3,
            "bing(Clone)" => 4,
            "Che(Clone)" => 5,
            "Shi(Clone)" => 9,
            _ => null,
        };
        if (index is { } i)
        {
            AudioManager.instance?.PlayAudio(i);
        }
    }

    protected override void Start()
    {
        originalScale = Transform.LocalScale;
        // A red piece's icon is named r_…, a black one's b_….
        var red = Transform.Parent?.SceneObject.Name.StartsWith("r_", StringComparison.Ordinal) ?? false;
        Transform.LocalEulerAngles = red ? new Vector3(-90, 0, 0) : new Vector3(90, 90, -90);
        charAnimator = GetComponentInChildren<AnimationController>();
    }

    private IEnumerator<Wait?> RandomAnimAction(float minTimer, float maxTimer)
    {
        while (true)
        {
            yield return Wait.Seconds(Random.Range(minTimer, maxTimer));
            charAnimator?.SetTrigger("toequip");
        }
    }

    private IEnumerator<Wait?> ScalePulse()
    {
        var elapsed = 0f;
        var start = originalScale;
        var end = originalScale * scaleFactor;
        while (elapsed < animationTime)
        {
            var r = elapsed / animationTime;
            var s = Math.Clamp(r * r * (3 - (2 * r)), 0f, 1f);
            Transform.LocalScale = start + ((end - start) * s);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        elapsed = 0f;
        var target = originalScale;
        Transform.LocalScale = end;
        elapsed += Time.DeltaTime;
        yield return Wait.NextFrame;
        while (elapsed < 0.5f)
        {
            var s = Math.Clamp(1 - ((1 - (2 * elapsed)) * (1 - (2 * elapsed))), 0f, 1f);
            Transform.LocalScale = end + ((target - end) * s);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        Transform.LocalScale = target;
    }
}
