namespace Quarrow.Game.UI.Framework;

/// <summary>
/// Characters the keyboard typed, for the one text field that listens (a code or a name being entered). The window
/// hands each in on the game's thread; backspace comes as '\b', Enter as '\r'.
/// </summary>
public sealed class TypedText
{
    public event Action<char>? Typed;

    public void Type(char c) => Typed?.Invoke(c);
}
