namespace Xiangqi.Engine;

/// <summary>The named layers of scene objects.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Slider = 8;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["UI"] = UI,
        ["slider"] = Slider,
    };

    /// <summary>The index of the layer with this name, or −1 when there is none.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var index) ? index : -1;
}
