namespace Xiangqi.Engine.UI;

/// <summary>An image: a texture by resource path, with a tint; without a texture a rounded rectangle of its colour.</summary>
public sealed class Sprite(string name, string texturePath)
{
    public string Name { get; } = name;

    /// <summary>Resource path such as "Textures/piece_r_pao".</summary>
    public string TexturePath { get; } = texturePath;

    public override string ToString() => Name;
}

/// <summary>Base of the visible UI elements that can be hit by the pointer.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIRect? Rect => GetComponent<UIRect>();
}

public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference units for an image without sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Optional outline drawn around an image without sprite.</summary>
    public Color? Outline { get; set; }

    /// <summary>On a world canvas, draws the image as the top of a round disc of this thickness.</summary>
    public float DiscThickness { get; set; }

    /// <summary>Resource path of the texture of the disc's side.</summary>
    public string? DiscSideTexture { get; set; }
}

public enum TextAlignment
{
    TopLeft,
    Top,
    Left,
    Centre,
    Right,
}

public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Centre;

    public Color? Shadow { get; set; }
}
