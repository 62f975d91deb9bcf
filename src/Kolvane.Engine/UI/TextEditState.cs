namespace Kolvane.Engine.UI;

/// <summary>Which characters an input field accepts.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// The editable text of an input field: the string, the caret and the selection, and the editing operations
/// (typing, deleting, caret moves with or without extending the selection, select all, cut/copy/paste), with a
/// character limit and a content filter. Positions are indices between characters (0..Text.Length). It knows
/// nothing about drawing or the keyboard.
/// </summary>
public sealed class TextEditState
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            var v = Filter(value ?? "", int.MaxValue);
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                v = v[..CharacterLimit];
            }

            text = v;
            Caret = Math.Min(Caret, text.Length);
            Anchor = Math.Min(Anchor, text.Length);
        }
    }

    /// <summary>Where the caret is; the selection runs between <see cref="Anchor"/> and the caret.</summary>
    public int Caret { get; private set; }

    /// <summary>The fixed end of the selection (equal to <see cref="Caret"/> when nothing is selected).</summary>
    public int Anchor { get; private set; }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool MultiLine { get; set; }

    public InputContentType ContentType { get; set; }

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Puts the caret at <paramref name="position"/>; with <paramref name="extend"/> the selection's anchor stays.</summary>
    public void MoveTo(int position, bool extend)
    {
        Caret = Math.Clamp(position, 0, text.Length);
        if (!extend)
        {
            Anchor = Caret;
        }
    }

    public void Select(int anchor, int caret)
    {
        Anchor = Math.Clamp(anchor, 0, text.Length);
        Caret = Math.Clamp(caret, 0, text.Length);
    }

    public void SelectAll() => Select(0, text.Length);

    /// <summary>Left arrow: collapses a selection to its start, else one character (or one word) back.</summary>
    public void Left(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveTo(SelectionStart, false); return; }
        MoveTo(word ? WordStart(Caret) : Caret - 1, extend);
    }

    /// <summary>Right arrow: collapses a selection to its end, else one character (or one word) on.</summary>
    public void Right(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveTo(SelectionEnd, false); return; }
        MoveTo(word ? WordEnd(Caret) : Caret + 1, extend);
    }

    public void Home(bool extend) => MoveTo(MultiLine ? LineStart(Caret) : 0, extend);

    public void End(bool extend) => MoveTo(MultiLine ? LineEnd(Caret) : text.Length, extend);

    /// <summary>Types characters over the selection. Returns true when the text changed.</summary>
    public bool Insert(ReadOnlySpan<char> input)
    {
        var room = CharacterLimit > 0 ? CharacterLimit - (text.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        var accepted = Filter(input, Math.Max(0, room), SelectionStart);
        if (accepted.Length == 0)
        {
            return false;
        }

        var start = SelectionStart;
        text = string.Concat(text.AsSpan(0, start), accepted, text.AsSpan(SelectionEnd));
        Caret = Anchor = start + accepted.Length;
        return true;
    }

    /// <summary>Backspace: deletes the selection or the character (or word) before the caret.</summary>
    public bool Backspace(bool word = false)
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (Caret == 0)
        {
            return false;
        }

        var from = word ? WordStart(Caret) : Caret - 1;
        text = text.Remove(from, Caret - from);
        Caret = Anchor = from;
        return true;
    }

    /// <summary>Delete: deletes the selection or the character (or word) after the caret.</summary>
    public bool Delete(bool word = false)
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (Caret >= text.Length)
        {
            return false;
        }

        var to = word ? WordEnd(Caret) : Caret + 1;
        text = text.Remove(Caret, to - Caret);
        return true;
    }

    public bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }

        var start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    /// <summary>The selected text for the clipboard, or null when nothing is selected.</summary>
    public string? Copy() => HasSelection ? SelectedText : null;

    /// <summary>Removes the selection and returns it for the clipboard, or null when nothing is selected.</summary>
    public string? Cut()
    {
        var s = Copy();
        if (s is not null)
        {
            DeleteSelection();
        }

        return s;
    }

    /// <summary>Pastes over the selection: line breaks become spaces in a single-line field; the limit cuts the rest.</summary>
    public bool Paste(string? clip)
    {
        if (string.IsNullOrEmpty(clip))
        {
            return false;
        }

        if (!MultiLine)
        {
            clip = clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        }

        return Insert(clip);
    }

    private string Filter(ReadOnlySpan<char> input, int room, int at = 0)
    {
        if (room <= 0 || input.Length == 0)
        {
            return "";
        }

        var sb = new System.Text.StringBuilder(Math.Min(input.Length, room));
        foreach (var c in input)
        {
            if (sb.Length >= room)
            {
                break;
            }

            if (Accepts(c, at + sb.Length, sb))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private bool Accepts(char c, int position, System.Text.StringBuilder pending)
    {
        if (c == '\n')
        {
            return MultiLine;
        }

        if (char.IsControl(c) && c != '\t')
        {
            return false;
        }

        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.StartsWith('-') && pending.Length == 0),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    private int WordStart(int from)
    {
        var i = Math.Max(0, from - 1);
        while (i > 0 && char.IsWhiteSpace(text[i]))
        {
            i--;
        }

        while (i > 0 && !char.IsWhiteSpace(text[i - 1]))
        {
            i--;
        }

        return i;
    }

    private int WordEnd(int from)
    {
        var i = from;
        while (i < text.Length && char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        while (i < text.Length && !char.IsWhiteSpace(text[i]))
        {
            i++;
        }

        return i;
    }

    private int LineStart(int from)
    {
        var i = from;
        while (i > 0 && text[i - 1] != '\n')
        {
            i--;
        }

        return i;
    }

    private int LineEnd(int from)
    {
        var i = from;
        while (i < text.Length && text[i] != '\n')
        {
            i++;
        }

        return i;
    }
}
