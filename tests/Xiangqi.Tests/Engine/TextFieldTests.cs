/*
 * Drives one text field through a host that the tests step frame by frame. The constructor builds
 * a canvas holding a box with a label; each test then sends pointer and keyboard input and reads
 * the field's text, the label and the count of submits. Press and Type step the host themselves,
 * so assertions can follow them directly. xUnit makes a new instance for each test case, so no
 * text, focus or count carries over.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.Engine;

/// <summary>The one-line text field: the keyboard goes to it by a press on it, typing edits it, Enter submits.</summary>
public sealed class TextFieldTests
{
    private const float Frame = 1f / 60f;

    private readonly Host host = new(new HostOptions());
    private readonly UITextField field;
    private readonly UIText label;
    private int submitted;

    public TextFieldTests()
    {
        var canvas = host.CurrentScene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Fill();
        var box = host.CurrentScene.Create("Field", canvas);
        // The box starts at (100, 100) and measures 200 by 40, so the tests' press at (150, 120)
        // lands on it and the one at (600, 600) misses.
        box.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40), Vector2.Zero);
        box.AddComponent<UIImage>();
        var text = host.CurrentScene.Create("Text", box);
        text.AddComponent<UIRect>().Fill();
        label = text.AddComponent<UIText>();
        field = box.AddComponent<UITextField>();
        field.label = label;
        field.Placeholder = "地址:端口";
        field.MaxLength = 8;
        field.Accepts = c => char.IsAsciiDigit(c) || c is '.' or ':';
        field.OnSubmit.AddListener(() => submitted++);
        host.Step(Frame);
    }

    [Fact]
    public void Without_the_keyboard_typing_does_nothing_and_the_placeholder_shows()
    {
        Type("12");

        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
        Assert.Equal("地址:端口", label.Text);
    }

    /// <summary>
    /// Each row holds the typed text, the keys pressed after it and the text expected. In "127.0"
    /// the two Backspaces take off "0" and then ".", leaving "127".
    /// </summary>
    public static TheoryData<string, Key[], string> Edits => new()
    {
        // What the field takes, cut at its length; Backspace takes the last character off.
        { "1.2.3.4", [], "1.2.3.4" },
        { "1a2 b3", [], "123" },
        { "123456789", [], "12345678" },
        { "127.0", [Key.Backspace, Key.Backspace], "127" },
        { "", [Key.Backspace], "" },
        { "好1:2", [Key.Delete, Key.Escape], "1:2" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void With_the_keyboard_typed_characters_and_keys_edit_the_text(string typed, Key[] keys, string expected)
    {
        Press(new Vector2(150, 120));
        Assert.True(field.IsFocused);

        Type(typed, keys);

        Assert.Equal(expected, field.Text);
        // Only the start of the label is compared while the field has the keyboard; once focus is
        // gone, the next test expects the exact text.
        Assert.StartsWith(expected, label.Text, StringComparison.Ordinal);
        Assert.Equal(0, submitted);
    }

    [Fact]
    public void Enter_submits_and_a_press_elsewhere_takes_the_keyboard_away()
    {
        Press(new Vector2(150, 120));
        Type("1", [Key.Enter]);
        Assert.Equal(1, submitted);

        Press(new Vector2(600, 600));
        Type("2", [Key.Enter]);

        Assert.False(field.IsFocused);
        Assert.Equal("1", field.Text);
        Assert.Equal("1", label.Text);
        Assert.Equal(1, submitted);
    }

    /// <summary>
    /// Down and up get a frame each, so the host sees the button change both ways.
    /// </summary>
    private void Press(Vector2 at)
    {
        host.Input.Set(at, true);
        host.Step(Frame);
        host.Input.Set(at, false);
        host.Step(Frame);
    }

    /// <summary>
    /// Text goes in before the keys with no frame between, so Backspace or Enter acts on characters
    /// typed in the same call.
    /// </summary>
    private void Type(string text, params Key[] keys)
    {
        host.Keyboard.Type(text);
        foreach (var key in keys)
        {
            host.Keyboard.Press(key);
        }

        host.Step(Frame);
        host.Step(Frame);
    }
}
