using System.Text;

namespace Xiangqi.Engine;

/// <summary>The keys the game reads besides typed characters.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Home,
    End,
}

/// <summary>
/// The keyboard as the platform reports it for the current frame: the characters typed (with the
/// platform's layout and repeat already applied) and the editing keys pressed. Within one frame the
/// order between the two is not kept: a text field takes the characters first, then the keys.
/// </summary>
public sealed class KeyboardInput
{
    /// <summary>Characters one frame keeps; a platform or script that sends more in one frame loses the rest.</summary>
    public const int MaxCharactersPerFrame = 256;

    private readonly StringBuilder typed = new();
    private readonly List<Key> pressed = [];

    /// <summary>The characters typed this frame, in order.</summary>
    public string Typed => typed.ToString();

    /// <summary>The keys pressed this frame, in order (a held key repeats as the platform repeats it).</summary>
    public IReadOnlyList<Key> Pressed => pressed;

    /// <summary>Adds typed characters for the coming frame (called by the platform or a test before a step); control characters are dropped.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsControl(c) && typed.Length < MaxCharactersPerFrame)
            {
                typed.Append(c);
            }
        }
    }

    /// <summary>Adds a key press for the coming frame.</summary>
    public void Press(Key key) => pressed.Add(key);

    public bool WasPressed(Key key) => pressed.Contains(key);

    internal void EndFrame()
    {
        typed.Clear();
        pressed.Clear();
    }
}
