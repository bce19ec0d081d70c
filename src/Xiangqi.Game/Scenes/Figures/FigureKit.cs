using System.Numerics;
using Xiangqi.Engine.Animation;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// Everything one figure template is made of, built once and shared by every template and copy: the
/// parts with their meshes, the animation clips and the controller definition. Clips are written as
/// offsets from the rest pose; <see cref="Finish"/> turns them into absolute curves and gives every
/// clip a value for every channel any clip of the figure drives, so no state leaves a part astray.
/// </summary>
internal sealed class FigureKit
{
    public const string Idle = "idle";
    public const string Click = "click";
    public const string Attack = "attack";
    public const string ToEquip = "toequip";

    /// <summary>The winner scene's looping dance; no trigger leads into it or out of it.</summary>
    public const string Dance = "dance";

    private static readonly string[] Triggers = [Click, Attack, ToEquip];

    private readonly List<FigurePart> parts = [];
    private readonly List<ClipDraft> clips = [];
    private readonly Dictionary<string, AnimationClip> built = [];

    public FigureKit(string name, string texture, Type character)
    {
        Name = name;
        Texture = texture;
        CharacterType = character;
        Definition = new AnimatorDefinition(Idle);
    }

    public string Name { get; }

    /// <summary>The texture of the red (or only) figure; black figures get theirs from the game manager.</summary>
    public string Texture { get; }

    /// <summary>The texture of the horse's own body, for the horse.</summary>
    public string? HorseTexture { get; init; }

    public Type CharacterType { get; }

    /// <summary>Whether a black figure of this kind is re-textured part by part (listed in its <c>materials</c>).</summary>
    public bool BlackTextured { get; init; } = true;

    public IReadOnlyList<FigurePart> Parts => parts;

    public AnimatorDefinition Definition { get; }

    /// <summary>Adds a part without a mesh, a joint for its children.</summary>
    public void Joint(string path, Vector3 pivot, Vector3? restScale = null) =>
        parts.Add(new FigurePart(path, pivot, null, PartRole.Side, true, restScale ?? Vector3.One));

    /// <summary>Adds a part and returns the builder of its mesh; primitives are placed in model space.</summary>
    public MeshBuilder Part(string path, Vector3 pivot, PartRole role = PartRole.Side, bool lit = true, Vector3? restScale = null, bool pickable = true)
    {
        var builder = new MeshBuilder($"{Name}/{path}") { Frame = Matrix4x4.CreateTranslation(-pivot), PartOrigin = pivot };
        parts.Add(new FigurePart(path, pivot, builder, role, lit, restScale ?? Vector3.One, pickable));
        return builder;
    }

    public ClipDraft Clip(string name, float length)
    {
        var draft = new ClipDraft(name, length);
        clips.Add(draft);
        return draft;
    }

    /// <summary>Builds the meshes, the clips and the definition.</summary>
    public FigureKit Finish()
    {
        var pivots = new Dictionary<string, Vector3> { [""] = Vector3.Zero };
        foreach (var part in parts)
        {
            pivots[part.Path] = part.Pivot;
            part.LocalPosition = part.Pivot - pivots[part.ParentPath];
            part.Mesh = part.Builder?.Build();
        }

        var byPath = parts.ToDictionary(p => p.Path);
        var channels = new SortedSet<(string Path, AnimatedProperty Property)>();
        foreach (var draft in clips)
        {
            foreach (var key in draft.Channels.Keys)
            {
                if (!byPath.ContainsKey(key.Path))
                {
                    throw new InvalidOperationException($"Figure {Name}: clip {draft.Name} drives the unknown part {key.Path}.");
                }

                channels.Add(key);
                if (key.Property is AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ)
                {
                    // The three angles of a part are written together, so no angle is read back from another.
                    channels.Add((key.Path, AnimatedProperty.RotationX));
                    channels.Add((key.Path, AnimatedProperty.RotationY));
                    channels.Add((key.Path, AnimatedProperty.RotationZ));
                }
            }
        }

        foreach (var draft in clips)
        {
            var bindings = new List<CurveBinding>();
            foreach (var (path, property) in channels)
            {
                var rest = Rest(byPath[path], property);
                var curve = draft.Channels.TryGetValue((path, property), out var keys)
                    ? new Curve(keys.Smooth, [.. keys.Keys.Select(k => (k.Time, Absolute(property, rest, k.Value)))])
                    : Curve.Linear((0f, rest));
                bindings.Add(new CurveBinding(path, property, curve));
            }

            built[draft.Name] = new AnimationClip(draft.Name, draft.Length, bindings);
        }

        foreach (var name in new[] { Idle, Click, Attack, ToEquip, Dance })
        {
            if (!built.ContainsKey(name))
            {
                throw new InvalidOperationException($"Figure {Name} has no clip {name}.");
            }
        }

        Definition.States.Add(new AnimatorState(Idle, built[Idle], Loop: true));
        Definition.States.Add(new AnimatorState(Click, built[Click], Loop: false));
        Definition.States.Add(new AnimatorState(Attack, built[Attack], Loop: false));
        Definition.States.Add(new AnimatorState(ToEquip, built[ToEquip], Loop: false));
        Definition.States.Add(new AnimatorState(Dance, built[Dance], Loop: true));
        foreach (var from in new[] { Idle, Click, Attack, ToEquip })
        {
            foreach (var trigger in Triggers)
            {
                Definition.Transitions.Add(new AnimatorTransition(from, trigger, trigger));
            }
        }

        foreach (var action in Triggers)
        {
            Definition.Transitions.Add(new AnimatorTransition(action, Idle, null));
        }

        return this;
    }

    /// <summary>A finished clip by name.</summary>
    public AnimationClip Finished(string name) => built[name];

    private static float Rest(FigurePart part, AnimatedProperty property) => property switch
    {
        AnimatedProperty.PositionX => part.LocalPosition.X,
        AnimatedProperty.PositionY => part.LocalPosition.Y,
        AnimatedProperty.PositionZ => part.LocalPosition.Z,
        AnimatedProperty.ScaleX => part.RestScale.X,
        AnimatedProperty.ScaleY => part.RestScale.Y,
        AnimatedProperty.ScaleZ => part.RestScale.Z,
        _ => 0f,
    };

    /// <summary>Positions are offsets from the rest position, scales factors of the rest scale, angles plain degrees.</summary>
    private static float Absolute(AnimatedProperty property, float rest, float value) => property switch
    {
        AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.PositionZ => rest + value,
        AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.ScaleZ => rest * value,
        _ => value,
    };
}
