using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The active objects under a canvas, and their graphics, in drawing order (parents before
/// children, siblings in order, an object's graphics in component order), gathered into lists the
/// caller keeps, so that a frame walks the canvas without making garbage. Drawing only reads the
/// scene, so nothing changes during the walk.
/// </summary>
internal static class CanvasWalk
{
    public static void Objects(SceneObject root, List<SceneObject> into)
    {
        into.Clear();
        if (root.ActiveInHierarchy)
        {
            Add(root, into);
        }
    }

    public static void Graphics(SceneObject root, List<SceneObject> objects, List<UIGraphic> into)
    {
        Objects(root, objects);
        into.Clear();
        foreach (var o in objects)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UIGraphic { Enabled: true } graphic)
                {
                    into.Add(graphic);
                }
            }
        }
    }

    private static void Add(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Add(child, into);
            }
        }
    }
}
