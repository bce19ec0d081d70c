namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The active graphics under a canvas in drawing order (parents before children, siblings in order,
/// an object's graphics in component order), gathered into a list the caller keeps, so that a frame
/// walks the canvas without making garbage. Drawing only reads the scene, so nothing changes during the walk.
/// </summary>
internal static class CanvasWalk
{
    public static void Graphics(SceneObject root, List<UIGraphic> into)
    {
        into.Clear();
        if (root.ActiveInHierarchy)
        {
            Add(root, into);
        }
    }

    private static void Add(SceneObject o, List<UIGraphic> into)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic { Enabled: true } graphic)
            {
                into.Add(graphic);
            }
        }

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
