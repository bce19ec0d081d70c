using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Characters;

/// <summary>
/// The horse's figure, a rider on his horse. A black horse's rider and tack are dressed by the game
/// manager; the horse's own body is dressed here.
/// </summary>
public sealed class Ma : Character
{
    private SceneObject? material;

    /// <summary>The horse's own body (scene data).</summary>
    internal SceneObject? HorsePart
    {
        get => material;
        set => material = value;
    }

    protected override void Start()
    {
        base.Start();
        RandomAnimActionSpeed(0.6f, 1.3f);
        if (isblue && material?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material.MainTexture = Host.Resources.LoadTexture("Textures/ma_b");
        }
    }
}
