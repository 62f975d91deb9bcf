/*
 * Checks that an input field can be reached, edited and left with keys alone. Form builds a field
 * above a button and returns both with the fixture, which the test must dispose. Each test presses
 * Tab first to start editing, then sends text with TypeText and commands with PressKey, and reads
 * the text, caret and selection from the field.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

/// <summary>Text fields reached and edited with the keyboard alone.</summary>
public sealed class KeyboardTextEditingTests
{
    /// <summary>
    /// The field is higher than the button, so Tab reaches it first. The step lays both out before
    /// the test presses a key.
    /// </summary>
    private static (UiFixture F, InputField Field, Button After) Form()
    {
        var f = new UiFixture();
        var field = UiFactory.CreateInputField(f.Root, "Name", "Your name", fontSize: 40);
        field.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -300), new Vector2(800, 110), new Vector2(0.5f, 0.5f));
        var after = UiFactory.CreateButton(f.Root, "Confirm", "OK");
        after.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -600), new Vector2(360, 120), new Vector2(0.5f, 0.5f));
        f.Step();
        return (f, field, after);
    }

    // Keys as "C+Left" (Ctrl), "S+End" (Shift), "CS+Right" (both); the caret and selection after them.
    [Theory]
    [InlineData("Zoë Łucja de la Cruz", "Home C+Right", 3, 3)]
    [InlineData("Zoë Łucja de la Cruz", "Home C+Right C+Right", 9, 9)]
    [InlineData("Zoë Łucja de la Cruz", "End C+Left", 16, 16)]
    [InlineData("Zoë Łucja de la Cruz", "End C+Left C+Left C+Left", 10, 10)]
    [InlineData("Zoë Łucja de la Cruz", "Home CS+Right CS+Right", 0, 9)]
    [InlineData("Zoë Łucja de la Cruz", "End S+Home", 20, 0)]
    [InlineData("李小龍 和 Zoë", "Home C+Right", 3, 3)]
    [InlineData("  spaced  ", "Home C+Right", 8, 8)]
    public void Ctrl_arrows_move_by_word_and_home_end_to_the_ends(string text, string keys, int anchor, int caret)
    {
        // Ctrl+Right stops at the end of a word and Ctrl+Left at the start of one. In "Zoë Łucja
        // de la Cruz" that gives 3 and 9 going right, and 16, 13 and 10 going left from 20. In "
        // spaced  " the leading spaces are passed over first, so one jump ends at 8.
        var (f, field, _) = Form();
        using (f)
        {
            f.Host.PressKey(Key.Tab);
            Assert.True(field.IsFocused);
            f.Host.TypeText(text);
            foreach (var k in keys.Split(' '))
            {
                // The last part is the key and the part before a plus holds the modifiers:
                // "CS+Right" is Right with both, and "Home" has none.
                var parts = k.Split('+');
                var mods = parts.Length == 2 ? parts[0] : "";
                f.Host.PressKey(Enum.Parse<Key>(parts[^1]), shift: mods.Contains('S'), control: mods.Contains('C'));
            }
            // Without Shift the anchor follows the caret and both are equal. With Shift it stays
            // behind, so Shift+Home from the end gives 20 and 0.
            Assert.Equal((anchor, caret), (field.SelectionAnchor, field.CaretPosition));
            Assert.Equal(text, field.Text);
        }
    }

    [Fact]
    public void Tab_reaches_the_field_edits_it_with_the_clipboard_and_moves_on()
    {
        var (f, field, after) = Form();
        using (f)
        {
            var clicks = 0;
            after.OnClick.AddListener(() => clicks++);
            f.Host.PressKey(Key.Tab);
            Assert.True(field.IsFocused);
            // Committed characters of any script arrive as text.
            f.Host.TypeText("Ünal 李");
            f.Host.PressKey(Key.A, control: true);
            f.Host.PressKey(Key.C, control: true);
            // End drops the selection left by Ctrl+A; otherwise the typed space would replace the
            // whole text.
            f.Host.PressKey(Key.End);
            f.Host.TypeText(" ");
            f.Host.PressKey(Key.V, control: true);
            Assert.Equal("Ünal 李 Ünal 李", field.Text);
            // After the paste the caret is at the end, so Shift+Home selects everything and the
            // cut empties the field. The paste that follows proves that the cut text reached the
            // clipboard.
            f.Host.PressKey(Key.Home, shift: true);
            f.Host.PressKey(Key.X, control: true);
            Assert.Equal("", field.Text);
            f.Host.PressKey(Key.V, control: true);
            Assert.Equal("Ünal 李 Ünal 李", field.Text);
            // Tab is no character: the text stays, focus moves to the next control, Enter presses it.
            f.Host.PressKey(Key.Tab);
            Assert.Equal("Ünal 李 Ünal 李", field.Text);
            Assert.False(field.IsFocused);
            Assert.Same(after.SceneObject, f.Events.Selected);
            f.Host.PressKey(Key.Enter);
            Assert.Equal(1, clicks);
            // Shift+Tab goes back into the field, editing again.
            f.Host.PressKey(Key.Tab, shift: true);
            Assert.True(field.IsFocused);
        }
    }
}
