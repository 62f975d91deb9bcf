namespace Kolvane.Engine.Hosting;

/// <summary>
/// Puts one frame's key presses and typed characters back into the order they were typed. The window system reports
/// the keys pressed and the characters produced as two separate queues; handing all characters over before all keys
/// (or after) turns "ab⌫c" typed within one frame into "abc⌫". Every key that produces text takes the next character
/// in line, other keys (Backspace, arrows, Enter, modifiers) keep their place between them, and characters no key
/// claimed (composed input) follow at the end.
/// </summary>
public static class TypingOrder
{
    /// <summary>
    /// One key press of the frame, in order: the engine key (None when it has none), whether it types text, and the
    /// modifiers held when it went down (a quick Ctrl+A may be over, Control released, before the frame reads it).
    /// </summary>
    public readonly record struct Press(Key Key, bool TypesText, bool Shift = false, bool Control = false);

    /// <summary>Fills <paramref name="strokes"/> with the frame's keys and characters in typing order.</summary>
    public static void Merge(IReadOnlyList<Press> presses, IReadOnlyList<char> text, List<Stroke> strokes)
    {
        ArgumentNullException.ThrowIfNull(presses);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(strokes);
        strokes.Clear();
        var next = 0;
        foreach (var press in presses)
        {
            if (press.Key != Key.None)
            {
                strokes.Add(Stroke.OfKey(press.Key, press.Shift, press.Control));
            }

            if (!press.TypesText || next >= text.Count)
            {
                continue;
            }

            strokes.Add(Stroke.OfChar(text[next++]));
            // A character outside the basic plane arrives as two halves; both belong to the same key.
            if (char.IsHighSurrogate(text[next - 1]) && next < text.Count && char.IsLowSurrogate(text[next]))
            {
                strokes.Add(Stroke.OfChar(text[next++]));
            }
        }
        for (; next < text.Count; next++)
        {
            strokes.Add(Stroke.OfChar(text[next]));
        }
    }
}

/// <summary>A key that went down or a character typed, as one entry of <see cref="InputSnapshot.Strokes"/>.</summary>
public readonly record struct Stroke(Key Key, char Char, bool Shift = false, bool Control = false)
{
    public bool IsChar => Key == Key.None;

    public static Stroke OfKey(Key key, bool shift = false, bool control = false) => new(key, '\0', shift, control);

    public static Stroke OfChar(char c) => new(Key.None, c);
}
