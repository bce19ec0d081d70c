using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>Colours as drawn: engine colours with an opacity, and buttons tinted by their state.</summary>
internal static class UiColors
{
    public static RaylibColor ToRaylib(Color c, float alpha = 1f)
    {
        var a = Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f);
        return new RaylibColor(c.R, c.G, c.B, (byte)a);
    }

    /// <summary>The colour a graphic is drawn in: a button's own graphic lightens on hover, darkens when pressed and greys when not usable.</summary>
    public static Color Tinted(UIGraphic graphic)
    {
        var button = graphic.SceneObject.GetComponent<UIButton>();
        if (button is null)
        {
            return graphic.Color;
        }

        if (!button.Interactable)
        {
            return Greyed(graphic.Color);
        }

        if (button.IsPressed)
        {
            return Scale(graphic.Color, 0.78f);
        }

        return button.IsHovered ? Lighten(graphic.Color, 0.18f) : graphic.Color;
    }

    public static Color Scale(Color c, float factor) => new(
        (byte)Math.Clamp(c.R * factor, 0f, 255f),
        (byte)Math.Clamp(c.G * factor, 0f, 255f),
        (byte)Math.Clamp(c.B * factor, 0f, 255f),
        c.A);

    private static Color Lighten(Color c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)),
        (byte)(c.G + ((255 - c.G) * amount)),
        (byte)(c.B + ((255 - c.B) * amount)),
        c.A);

    private static Color Greyed(Color c)
    {
        var grey = (byte)((c.R * 0.3f) + (c.G * 0.59f) + (c.B * 0.11f));
        return new Color((byte)((c.R + grey) / 2 * 0.7f), (byte)((c.G + grey) / 2 * 0.7f), (byte)((c.B + grey) / 2 * 0.7f), (byte)(c.A * 0.75f));
    }
}
