/*
 * Exercises the text input field as a user would: clicks, key presses, typed text and drags go in
 * through f.Host, and the tests read back text, caret, selection, focus and events. Scene builds
 * one field in a fresh UiFixture and records its value changes. A field has to be clicked before
 * it takes typing, so the editing tests begin with a click. Keys and typed characters are separate
 * inputs: TypeText inserts text, while PressKey moves, deletes or triggers commands.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Returns the fixture undisposed, so the caller owns it and wraps it in a using block. A limit
    /// of 0 means no limit: another test types 40 characters with it. The step at the end lays the
    /// field out, so that clicks aimed at its position can hit it.
    /// </summary>
    private static (UiFixture F, InputField Field, List<string> Changes) Scene(int limit = 0)
    {
        var f = new UiFixture();
        var field = UiFactory.CreateInputField(f.Root, "Name", "Your name", fontSize: 40);
        field.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -400), new Vector2(600, 110), new Vector2(0.5f, 0.5f));
        field.CharacterLimit = limit;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Step();
        return (f, field, changes);
    }

    [Fact]
    public void Tapping_focuses_and_typing_edits_at_the_caret()
    {
        var (f, field, changes) = Scene();
        using (f)
        {
            Assert.False(field.IsFocused);
            f.Host.Click(field.SceneObject);
            Assert.True(field.IsFocused);
            Assert.Equal(field.SceneObject, f.Events.Selected);
            f.Host.TypeText("helo");
            // Moves the caret from 4 to 3, so the next "l" goes between "l" and "o" and leaves the
            // caret at 4.
            f.Host.PressKey(Key.Left);
            f.Host.TypeText("l");
            Assert.Equal("hello", field.Text);
            Assert.Equal(4, field.CaretPosition);
            // The change event fires per typed character, not once per TypeText call, and moving
            // the caret raises none.
            Assert.Equal(new[] { "h", "he", "hel", "helo", "hello" }, changes);
            // Backspace at the end turns "hello" into "hell", and Delete at the start turns that
            // into "ell".
            f.Host.PressKey(Key.End);
            f.Host.PressKey(Key.Backspace);
            f.Host.PressKey(Key.Home);
            f.Host.PressKey(Key.Delete);
            Assert.Equal("ell", field.Text);
            // The placeholder hides while there is text; the text component shows it.
            Assert.False(field.Placeholder!.Enabled);
            Assert.Equal("ell", field.TextComponent!.Value);
        }
    }

    [Fact]
    public void Shift_arrows_and_select_all_select_and_typing_replaces_the_selection()
    {
        var (f, field, _) = Scene();
        using (f)
        {
            f.Host.Click(field.SceneObject);
            f.Host.TypeText("one two");
            // The caret stands at 7 after typing. Three steps left with shift held keep that end
            // fixed and select 4 to 7, which is "two".
            f.Host.PressKey(Key.Left, shift: true);
            f.Host.PressKey(Key.Left, shift: true);
            f.Host.PressKey(Key.Left, shift: true);
            Assert.Equal("two", field.SelectedText);
            f.Host.TypeText("3");
            Assert.Equal("one 3", field.Text);
            f.Host.PressKey(Key.A, control: true);
            Assert.Equal("one 3", field.SelectedText);
            // With a selection, Backspace removes the whole of it and not a single character,
            // which empties the field and brings the placeholder back.
            f.Host.PressKey(Key.Backspace);
            Assert.Equal("", field.Text);
            Assert.True(field.Placeholder!.Enabled);
        }
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_respect_the_limit()
    {
        var (f, field, _) = Scene(limit: 8);
        using (f)
        {
            f.Host.Click(field.SceneObject);
            f.Host.TypeText("abc");
            f.Host.PressKey(Key.A, control: true);
            f.Host.PressKey(Key.C, control: true);
            Assert.Equal("abc", f.Ui.Clipboard.GetText());
            // Drops the selection left by select-all; otherwise the first paste would replace
            // "abc" instead of adding to it.
            f.Host.PressKey(Key.End);
            f.Host.PressKey(Key.V, control: true);
            // The field holds 6 of 8 characters, so two of the three pasted ones fit: the paste is
            // shortened, not refused.
            f.Host.PressKey(Key.V, control: true);
            Assert.Equal("abcabcab", field.Text);
            f.Ui.Clipboard.SetText("x\ny");
            // Selects from the caret at the end back to the start, so the paste replaces
            // everything. The line break in the clipboard text arrives as a space.
            f.Host.PressKey(Key.Home, shift: true);
            f.Host.PressKey(Key.V, control: true);
            Assert.Equal("x y", field.Text);
            f.Host.PressKey(Key.Left, shift: true);
            f.Host.PressKey(Key.X, control: true);
            Assert.Equal("x ", field.Text);
            Assert.Equal("y", f.Ui.Clipboard.GetText());
        }
    }

    [Fact]
    public void Dragging_across_the_text_selects_it()
    {
        var (f, field, _) = Scene();
        using (f)
        {
            f.Host.Click(field.SceneObject);
            f.Host.TypeText("abcdefgh");
            // Text starts 28 units inside the field; each character is 20 wide at size 40. The field is being edited,
            // so the drag selects.
            var left = field.RectTransform.WorldRect.X + 28;
            var y = field.RectTransform.WorldRect.Center.Y;
            // The end points lie one unit past character boundaries: 41 / 20 is just over 2 and
            // 121 / 20 just over 6. The selection therefore covers characters 2 to 5, "cdef",
            // without depending on how a midpoint is rounded.
            f.Host.Drag(new Vector2(left + 41, y), new Vector2(left + 121, y), steps: 4);
            Assert.Equal("cdef", field.SelectedText);
        }
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_escape_leaves_the_field_without_going_back()
    {
        var (f, field, _) = Scene();
        using (f)
        {
            var log = new List<string>();
            field.OnSubmit.AddListener(t => log.Add("submit:" + t));
            field.OnEndEdit.AddListener(t => log.Add("end:" + t));
            var backs = 0;
            var keys = new List<Key>();
            f.Events.BackPressed += () => backs++;
            f.Events.KeyDown += k => keys.Add(k.Key);
            f.Host.Click(field.SceneObject);
            f.Host.PressKey(Key.Q); // a letter key while typing is not a shortcut
            f.Host.TypeText("Ann");
            f.Host.PressKey(Key.Enter);
            // Submit comes before the end of the edit, and both carry the final text.
            Assert.Equal(new[] { "submit:Ann", "end:Ann" }, log);
            Assert.False(field.IsFocused);
            f.Host.Click(field.SceneObject);
            // The field uses up this Escape to leave editing, so neither BackPressed nor KeyDown
            // sees it. The next one finds no focused field and reaches both.
            f.Host.PressKey(Key.Escape);
            Assert.False(field.IsFocused);
            Assert.Equal(0, backs);
            Assert.Empty(keys);
            f.Host.PressKey(Key.Escape);
            Assert.Equal(1, backs);
            Assert.Equal(new[] { Key.Escape }, keys);
        }
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit_and_a_disabled_field_takes_no_focus()
    {
        var (f, field, _) = Scene();
        using (f)
        {
            var ended = 0;
            field.OnEndEdit.AddListener(_ => ended++);
            f.Host.Click(field.SceneObject);
            // A point on empty ground below the field, so the click hits nothing that could take
            // focus.
            f.Host.Click(new Vector2(100, 1800));
            Assert.False(field.IsFocused);
            Assert.Equal(1, ended);
            field.Interactable = false;
            f.Host.Click(field.SceneObject);
            Assert.False(field.IsFocused);
            // Typing while nothing is focused must be dropped and not reach the field edited last.
            f.Host.TypeText("x");
            Assert.Equal("", field.Text);
        }
    }

    [Fact]
    public void The_caret_blinks_and_long_text_scrolls_to_keep_it_in_view()
    {
        var (f, field, _) = Scene();
        using (f)
        {
            f.Host.Click(field.SceneObject);
            // 40 characters of 20 units are 800 wide in a 544-wide text area.
            f.Host.TypeText(new string('m', 40));
            var text = field.TextComponent!.RectTransform;
            // The text is 800 − 544 = 256 units too wide, so it has to shift left by about that
            // much to show its end.
            Assert.True(text.AnchoredPosition.X < -250);
            // The caret stands after the last character, 800 units from the left edge of the text.
            // Taking that edge to world space allows the comparison with the visible area.
            var caretX = text.LocalToWorld(new Vector2(text.Rect.X, 0)).X + 800;
            var area = text.ParentRect!.WorldRect;
            Assert.InRange(caretX, area.X, area.Right);
            f.Host.PressKey(Key.Home);
            Assert.Equal(0, text.AnchoredPosition.X);

            var shown = new List<bool>();
            // Samples 1.2 s in steps of 0.1 s and looks for a rectangle in the caret's colour.
            // Seeing it both present and absent proves the blink without fixing its period.
            for (var i = 0; i < 12; i++)
            {
                f.Host.Step(0.1);
                shown.Add(f.Backend.Commands.Any(c => c.Kind == DrawKind.Rect && c.Color == field.CaretColor));
            }
            Assert.Contains(true, shown);
            Assert.Contains(false, shown);
        }
    }

    [Fact]
    public void Dragging_on_a_field_that_is_not_being_edited_scrolls_the_list_holding_it()
    {
        using var f = new UiFixture();
        var scroll = UiFactory.CreateScrollView(f.Root, "Form");
        scroll.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -600), new Vector2(700, 400), new Vector2(0.5f, 0.5f));
        // Without inertia the content stops when the drag ends, so the final position reflects the
        // drag distance alone.
        scroll.Inertia = false;
        var fields = new List<InputField>();
        // Six fields of 110 units are at least 660 high in a view of 400, so there is enough
        // hidden content for a drag of 200.
        for (var i = 0; i < 6; i++)
        {
            var field = UiFactory.CreateInputField(scroll.Content!.SceneObject, $"Field{i}", "type here");
            field.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            fields.Add(field);
        }
        f.Step();
        f.Host.Drag(f.Host.CenterOf(fields[1].SceneObject), f.Host.CenterOf(fields[1].SceneObject) - new Vector2(0, 200), steps: 8);
        // The lower limit of 150 allows for movement used up before the drag is recognised as a
        // scroll. The field was never clicked, so the gesture belongs to the list and must not
        // select any text.
        Assert.InRange(scroll.Content!.AnchoredPosition.Y, 150, 200);
        Assert.Equal("", fields[1].SelectedText);
    }
}
