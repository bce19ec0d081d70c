namespace Xiangqi.Engine.UI;

/// <summary>
/// A one-line text field: a press on it gives it the keyboard, a press anywhere else takes it away.
/// While it has the keyboard, typed characters that <see cref="Accepts"/> lets through are added up to
/// <see cref="MaxLength"/>, Backspace takes the last one off, Enter raises <see cref="OnSubmit"/>.
/// Its text is shown in <see cref="label"/> with a blinking caret, or <see cref="Placeholder"/> while
/// empty and without the keyboard.
/// </summary>
public sealed class UITextField : Component
{
    /// <summary>How long the caret shows and hides, in seconds.</summary>
    public const float CaretBlink = 0.5f;

    public UIText? label;

    private string text = "";

    /// <summary>The most characters the field holds.</summary>
    public int MaxLength { get; set; } = 64;

    /// <summary>Which typed characters the field takes; every printable one when none is set.</summary>
    public Func<char, bool>? Accepts { get; set; }

    /// <summary>Shown in the field while it is empty and has not the keyboard.</summary>
    public string Placeholder { get; set; } = "";

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(200, 190, 170, 160);

    public bool Interactable { get; set; } = true;

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public UIEvent OnSubmit { get; private set; } = new();

    /// <summary>Raised after each change of the text by typing.</summary>
    public UIEvent OnChanged { get; private set; } = new();

    /// <summary>The text; setting it cuts it to <see cref="MaxLength"/> and drops what the field does not take.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = new string([.. value.Where(Takes).Take(MaxLength)]);
            Show();
        }
    }

    /// <summary>Gives the field the keyboard (as a press on it does).</summary>
    public void Focus()
    {
        IsFocused = Interactable;
        Show();
    }

    protected override void OnDisable()
    {
        IsFocused = false;
        Show();
    }

    protected override void Start() => Show();

    protected override void Update()
    {
        var input = Host.Input;
        if (input.PressedThisFrame)
        {
            IsFocused = Interactable && IsUnder(input.Position);
        }

        if (IsFocused)
        {
            Edit(Host.Keyboard);
        }

        Show();
    }

    private void Edit(KeyboardInput keyboard)
    {
        var before = text;
        foreach (var c in keyboard.Typed)
        {
            if (text.Length < MaxLength && Takes(c))
            {
                text += c;
            }
        }

        foreach (var key in keyboard.Pressed)
        {
            if (key == Key.Backspace && text.Length > 0)
            {
                text = text[..^1];
            }
        }

        if (text != before)
        {
            OnChanged.Invoke();
        }

        if (keyboard.WasPressed(Key.Enter))
        {
            OnSubmit.Invoke();
        }
    }

    private bool Takes(char c) => !char.IsControl(c) && (Accepts?.Invoke(c) ?? true);

    /// <summary>Whether the topmost screen element at the point is this field or a part of it.</summary>
    private bool IsUnder(System.Numerics.Vector2 point)
    {
        var hits = Host.Ui.RaycastAll(point);
        if (hits.Count == 0 || hits[0].OnWorldCanvas)
        {
            return false;
        }

        for (var t = hits[0].Graphic.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }

        return false;
    }

    private void Show()
    {
        if (label is null)
        {
            return;
        }

        var caretOn = IsFocused && ((int)(Host.Time.TotalTime / CaretBlink) % 2 == 0);
        var empty = text.Length == 0 && !IsFocused;
        label.Text = empty ? Placeholder : text + (caretOn ? "|" : "");
        label.Color = empty ? PlaceholderColor : TextColor;
    }
}
