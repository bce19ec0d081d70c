using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Characters;

namespace Xiangqi.Game.Scenes.Figures;

/// <summary>
/// The eight figure templates of the game and the dancing figures of the victory scene. Each figure
/// is written once as a <see cref="FigureKit"/>; its meshes, clips and controller definition are
/// shared by the template and by every copy made of it.
/// </summary>
public static class FigureLibrary
{
    /// <summary>
    /// Height of a figure's feet in its own frame: the top of the piece disc, which stands
    /// <see cref="BoardTemplates.PieceThickness"/> above the board canvas under the figure's turn.
    /// </summary>
    public const float Foot = BoardTemplates.PieceThickness;

    /// <summary>How much larger than modelled the figures stand on the board.</summary>
    internal const float Size = 1.35f;

    /// <summary>The name of the part every figure moves as a whole (hops, lunges, turns).</summary>
    internal const string Model = "Model";

    private static readonly Lazy<FigureKit[]> AllKits = new(() =>
    [
        SoldierFigure.Kit(),
        CannonFigure.Kit(),
        HorseFigure.Kit(),
        ChariotFigure.Kit(),
        ElephantFigure.Kit(),
        AdvisorFigure.Kit(),
        GeneralFigure.Kit(),
        EmperorFigure.Kit(),
    ]);

    internal static IReadOnlyList<FigureKit> Kits => AllKits.Value;

    /// <summary>The figure templates "bing", "Pao", "Ma", "Che", "xiang", "Shi", "Shuai" and "Qinshihuang".</summary>
    public static List<SceneObject> CreateTemplates(Resources resources) => [.. Kits.Select(k => CreateTemplate(k, resources))];

    internal static FigureKit Kit(string name) => Kits.First(k => k.Name == name);

    /// <summary>
    /// A template: the figure's component, its animation controller, and its parts as child objects.
    /// Every part with a mesh is re-textured for a black figure, except the horse's own body, which the
    /// horse dresses itself; the black general's figure has a texture of its own and lists no parts.
    /// </summary>
    internal static SceneObject CreateTemplate(FigureKit kit, Resources resources)
    {
        var root = SceneObject.CreateTemplate(kit.Name);
        var character = (Character)root.AddComponent(kit.CharacterType);
        root.AddComponent<ChessItem>();
        root.AddComponent<FigureStance>();
        var parts = AddParts(kit, root, resources, (name, parent) =>
        {
            var o = SceneObject.CreateTemplate(name);
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
            return o;
        });
        root.AddComponent<AnimationController>().Definition = kit.Definition;
        if (kit.BlackTextured)
        {
            character.materials = [.. parts.Where(p => p.Part.Mesh is not null && p.Part.Role == PartRole.Side).Select(p => p.Object)];
        }

        if (character is Ma horse)
        {
            horse.HorsePart = parts.First(p => p.Part.Role == PartRole.Horse).Object;
        }

        return root;
    }

    /// <summary>A red figure in a scene, dancing its "dance" clip on a clip player at a speed of its own.</summary>
    internal static SceneObject CreateDancer(Scene scene, FigureKit kit, SceneObject? parent)
    {
        var root = scene.Create(kit.Name, parent);
        AddParts(kit, root, scene.Host.Resources, (name, p) => scene.Create(name, p));
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(kit.Finished(FigureKit.Dance), loop: true);
        // The player woke without clips, so it starts the dance here rather than on becoming active.
        player.Play(FigureKit.Dance);
        root.AddComponent<MyAnimRunSpeed>();
        return root;
    }

    private static List<(FigurePart Part, SceneObject Object)> AddParts(
        FigureKit kit, SceneObject root, Resources resources, Func<string, SceneObject, SceneObject> create)
    {
        var byPath = new Dictionary<string, SceneObject> { [""] = root };
        var made = new List<(FigurePart, SceneObject)>();
        var sideTexture = resources.LoadTexture("Textures/" + kit.Texture);
        var horseTexture = kit.HorseTexture is { } h ? resources.LoadTexture("Textures/" + h) : null;
        foreach (var part in kit.Parts)
        {
            var o = create(part.Name, byPath[part.ParentPath]);
            o.Transform.LocalPosition = part.LocalPosition;
            o.Transform.LocalScale = part.RestScale;
            if (part.Mesh is { } mesh)
            {
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Pickable = part.Pickable;
                renderer.Material = new Material
                {
                    MainTexture = part.Role == PartRole.Horse ? horseTexture : sideTexture,
                    Lit = part.Lit,
                };
            }

            byPath[part.Path] = o;
            made.Add((part, o));
        }

        return made;
    }
}
