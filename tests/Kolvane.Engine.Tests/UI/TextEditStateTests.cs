/*
 * Drives TextEditState without any scene or fixture: a test sets the text, places the caret or
 * selection, performs an edit and checks text, caret and return value. MoveTo, Left, Right, Home
 * and End share one selection model, where a true first flag (the second for MoveTo) extends the
 * selection and false drops it. Edits then work on that selection if there is one, otherwise at
 * the caret.
 */
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class TextEditStateTests
{
    [Fact]
    public void Typing_replaces_the_selection_and_moves_the_caret()
    {
        var e = new TextEditState { Text = "hello world" };
        e.MoveTo(5, false);
        e.MoveTo(11, true);
        Assert.Equal(" world", e.SelectedText);
        Assert.True(e.Insert("!"));
        Assert.Equal("hello!", e.Text);
        Assert.Equal(6, e.Caret);
        Assert.False(e.HasSelection);
    }

    /// <summary>
    /// The caret cases include both ends of the text, where nothing can be removed and the call
    /// must return false. By word, Backspace at 7 in "one two" removes "two" and keeps the space
    /// before it, while Delete at 0 removes "one" and keeps the space after it.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, false, false, "ab", 2)]
    [InlineData("abc", 0, false, false, "abc", 0)]
    [InlineData("one two", 7, false, true, "one ", 4)]
    [InlineData("abc", 1, true, false, "ac", 1)]
    [InlineData("abc", 3, true, false, "abc", 3)]
    [InlineData("one two", 0, true, true, " two", 0)]
    public void Backspace_and_delete(string text, int caret, bool delete, bool word, string expected, int caretAfter)
    {
        var e = new TextEditState { Text = text };
        e.MoveTo(caret, false);
        var changed = delete ? e.Delete(word) : e.Backspace(word);
        Assert.Equal(expected, e.Text);
        Assert.Equal(caretAfter, e.Caret);
        Assert.Equal(expected != text, changed);
    }

    /// <summary>
    /// The selection grows from where the caret stood: from 2, two extended steps right give "cd".
    /// End(true) later selects from 2 to 6, which shows that the collapse also moved the fixed end.
    /// </summary>
    [Fact]
    public void Arrows_extend_and_collapse_the_selection()
    {
        var e = new TextEditState { Text = "abcdef" };
        e.MoveTo(2, false);
        e.Right(true, false);
        e.Right(true, false);
        Assert.Equal("cd", e.SelectedText);
        e.Left(false, false); // collapses to the start
        Assert.Equal(2, e.Caret);
        Assert.False(e.HasSelection);
        e.End(true);
        Assert.Equal("cdef", e.SelectedText);
        e.Home(false);
        Assert.Equal(0, e.Caret);
        e.SelectAll();
        Assert.Equal("abcdef", e.SelectedText);
    }

    [Fact]
    public void Limit_and_content_type_filter_typing_and_pasting()
    {
        var e = new TextEditState { CharacterLimit = 5, Text = "abc" };
        e.MoveTo(3, false);
        // Two places are left under the limit of 5, so "de" goes in and the rest is dropped. The
        // call still returns true because the text changed, whereas the insert into the full text
        // returns false.
        Assert.True(e.Paste("defgh"));
        Assert.Equal("abcde", e.Text);
        Assert.False(e.Insert("x"));
        // Replacing the full selection frees its five places before the limit is applied;
        // otherwise nothing could be pasted.
        e.Select(0, 5);
        Assert.True(e.Paste("line1\nline2"));
        Assert.Equal("line1", e.Text);

        var n = new TextEditState { ContentType = InputContentType.IntegerNumber };
        // The letter and the second minus are dropped one by one, and the valid characters around
        // them are kept.
        n.Insert("-1a2-3");
        Assert.Equal("-123", n.Text);
        // Initialisers run in written order, so the limit is already in force when the text is set
        // and cuts "78" to "7".
        Assert.Equal("7", new TextEditState { CharacterLimit = 1, Text = "78" }.Text);
    }

    /// <summary>
    /// Copy without a selection gives null rather than an empty string. Cut returns the same text
    /// as Copy but also removes it, leaving the caret at 5, where the selection began.
    /// </summary>
    [Fact]
    public void Cut_and_copy_give_the_selection()
    {
        var e = new TextEditState { Text = "copy me" };
        Assert.Null(e.Copy());
        e.Select(5, 7);
        Assert.Equal("me", e.Copy());
        Assert.Equal("copy me", e.Text);
        Assert.Equal("me", e.Cut());
        Assert.Equal("copy ", e.Text);
        Assert.Equal(5, e.Caret);
    }
}
