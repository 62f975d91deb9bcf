/*
 * Lets a user edit text, with one edit state as the source of truth and a text component plus an
 * overlaid caret graphic mirroring it. Pointer, key and text handlers act while the field is
 * focused; they change the edit state, then go through Changed when the text differs or CaretMoved
 * when it does not. Both restart the blink and scroll a single-line text so the caret stays inside
 * its parent area. Focus normally travels through the event system, whose select and deselect
 * callbacks run Focus and Unfocus; without an event system those two are called directly.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// An editable text box: focus by tapping (or <see cref="ActivateInputField"/>), caret with blinking, selection by
/// shift+arrows, mouse drag or Ctrl+A, typing, backspace/delete, arrows, home/end, clipboard copy/cut/paste
/// (Ctrl+C/X/V through the UI system's clipboard), a character limit, and change, submit (Enter) and end-of-edit
/// events. The text is shown by <see cref="TextComponent"/>, which should sit in a masked text area: a single-line
/// field scrolls it sideways to keep the caret in view.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler, IKeyHandler
{
    /// <summary>
    /// Holds the text, caret and selection anchor. Code that changes it must call ShowText,
    /// CaretMoved or Changed afterwards, or the screen keeps the old state.
    /// </summary>
    private readonly TextEditState edit = new();
    private Text? textComponent;
    private InputCaret? caret;
    /// <summary>
    /// Unscaled time of the latest caret move, from which the blink phase is counted.
    /// </summary>
    private double blinkStart;
    /// <summary>
    /// How far the text is shifted left, kept between 0 and the overflow worked out in
    /// KeepCaretVisible.
    /// </summary>
    private float scrollX;
    private bool dragSelecting;
    /// <summary>
    /// Whether the latest accepted left press found the field unfocused. OnBeginDrag reads it to
    /// tell selecting text from dragging whatever surrounds the field.
    /// </summary>
    private bool focusedByPress;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter in a single-line field (the field then ends editing).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Editing ended: focus lost, Enter or Escape.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The field got focus.</summary>
    public UiEvent<string> OnSelect { get; } = new();

    /// <summary>The field lost focus.</summary>
    public UiEvent<string> OnDeselect { get; } = new();

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent == value)
            {
                return;
            }

            // The old caret graphic stays on its text object, switched off, so it can be picked up
            // again if that text is reassigned.
            if (caret is not null)
            {
                caret.Enabled = false;
            }

            textComponent = value;
            caret = null;
            if (value is not null)
            {
                // Markup is off so that typed tags stay ordinary characters and an index in the
                // edit state means the same character in the layout.
                value.RichText = false;
                value.Wrap = edit.MultiLine;
                // Reusing an existing caret keeps repeated assignments from stacking several on
                // one object.
                caret = value.SceneObject.GetComponent<InputCaret>() ?? value.SceneObject.AddComponent<InputCaret>();
                caret.Field = this;
                caret.Enabled = true;
            }
            ShowText();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => edit.Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Negative limits become 0. The text is then assigned again so that it passes through the edit
    /// state with the new limit in place, without raising OnValueChanged.
    /// </summary>
    public int CharacterLimit { get => edit.CharacterLimit; set { edit.CharacterLimit = Math.Max(0, value); SetText(edit.Text, false); } }

    public InputContentType ContentType { get => edit.ContentType; set => edit.ContentType = value; }

    public bool MultiLine
    {
        get => edit.MultiLine;
        set
        {
            edit.MultiLine = value;
            if (textComponent is not null)
            {
                textComponent.Wrap = value;
            }
        }
    }

    public bool ReadOnly { get; set; }

    /// <summary>
    /// Length in seconds of one whole blink, not blinks per second: 0.85 shows the caret for 0.425
    /// s and hides it for 0.425 s. Zero or less keeps it steadily on.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 3f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public bool IsFocused { get; private set; }

    public int CaretPosition => edit.Caret;
    public int SelectionAnchor => edit.Anchor;
    public string SelectedText => edit.SelectedText;

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection grows from its anchor.</summary>
    public void MoveCaret(int position, bool extend = false)
    {
        edit.MoveTo(position, extend);
        CaretMoved();
    }

    public void SelectAll()
    {
        edit.SelectAll();
        CaretMoved();
    }

    /// <summary>
    /// Null when there is no event system; activation and deactivation then change the focus state
    /// themselves.
    /// </summary>
    private EventSystem? Events => UiSystem.For(Scene).EventSystem;

    private IClipboard Clipboard => UiSystem.For(Scene).Clipboard;

    /// <summary>
    /// Unscaled time keeps the caret blinking at the same pace whatever the game's time scale is.
    /// </summary>
    private double Now => Scene.Time.UnscaledTimeSinceStartAsDouble;

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Selecting the object leads to Focus through ISelectHandler. Callers must check IsFocused
        // afterwards, as OnPointerDown does, rather than assume it succeeded.
        if (Events is { } es)
        {
            es.SetSelected(SceneObject);
        }
        else
        {
            Focus();
        }
    }

    /// <summary>Takes keyboard focus away (ending the edit).</summary>
    public void DeactivateInputField()
    {
        // The second branch covers a field still marked focused while the event system has another
        // object selected, or does not exist.
        if (Events is { } es && es.Selected == SceneObject)
        {
            es.SetSelected(null);
        }
        else if (IsFocused)
        {
            Unfocus();
        }
    }

    private void SetText(string value, bool notify)
    {
        // The comparison uses the text as stored, not the value passed in, so an assignment that
        // leaves the stored text unchanged raises no event.
        var before = edit.Text;
        edit.Text = value ?? "";
        // An unfocused field keeps its caret at the end. During editing the caret is not moved
        // here, so setting the text from code does not throw the user to the end.
        if (!IsFocused)
        {
            edit.MoveTo(edit.Text.Length, false);
        }

        ShowText();
        if (notify && before != edit.Text)
        {
            OnValueChanged.Invoke(edit.Text);
        }
    }

    private void ShowText()
    {
        if (textComponent is not null)
        {
            textComponent.Value = edit.Text;
        }

        if (Placeholder is { } p)
        {
            p.Enabled = edit.Text.Length == 0;
        }

        // Must follow the text assignment above, because scrolling is measured from the layout of
        // the new text.
        KeepCaretVisible();
    }

    /// <summary>
    /// Listeners are told last, so a handler that reads or replaces the text finds the display and
    /// caret already up to date.
    /// </summary>
    private void Changed()
    {
        ShowText();
        CaretMoved();
        OnValueChanged.Invoke(edit.Text);
    }

    private void CaretMoved()
    {
        // Restarting the phase makes the caret visible right after a move, so it can be followed
        // while arrow keys are held.
        blinkStart = Now;
        KeepCaretVisible();
    }

    /// <summary>Whether the caret is drawn at this moment of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }

            if (CaretBlinkRate <= 0)
            {
                return true;
            }

            // With a rate of 0.85, 0.5 s after a move the phase is 0.5, past 0.425, so the caret
            // is hidden; at 1.0 s the phase is 0.15 and it shows again.
            var phase = (Now - blinkStart) % CaretBlinkRate;
            return phase < CaretBlinkRate / 2;
        }
    }

    /// <summary>
    /// Scrolls by the least amount that brings the caret into the parent area. Multi-line text
    /// wraps instead and is left where it is.
    /// </summary>
    private void KeepCaretVisible()
    {
        if (textComponent is null || edit.MultiLine)
        {
            return;
        }

        var rt = textComponent.RectTransform;
        var area = rt.ParentRect;
        if (area is null)
        {
            return;
        }

        var width = area.Size.X;
        var layout = textComponent.Layout;
        var textWidth = layout.Size.X;
        var caretX = layout.CaretPosition(edit.Caret).X;
        // The caret's width is added so that it still fits after the last character. The floor of
        // 0 also keeps the clamp below valid, since Math.Clamp throws when the minimum exceeds the
        // maximum.
        var maxScroll = MathF.Max(0, textWidth + CaretWidth - width);
        // With a width of 100, a caret width of 3 and the caret at 150, 150 exceeds 97, so the
        // scroll becomes 53 and the caret ends flush with the right edge.
        if (caretX - scrollX > width - CaretWidth)
        {
            scrollX = caretX - width + CaretWidth;
        }

        if (caretX - scrollX < 0)
        {
            scrollX = caretX;
        }

        // Pulls the text back after deletions: if it shrinks to 60 in a width of 100, the maximum
        // is 0 and the text returns to its start.
        scrollX = Math.Clamp(scrollX, 0, maxScroll);
        var ap = rt.AnchoredPosition;
        // The unscrolled position is an anchored X of 0, so an X offset given to the text
        // elsewhere is overwritten here.
        if (ap.X != -scrollX)
        {
            rt.AnchoredPosition = ap with { X = -scrollX };
        }
    }

    private int IndexAt(Vector2 world)
    {
        if (textComponent is null)
        {
            return edit.Text.Length;
        }

        // World to local, then to layout space: in a rectangle with left edge -50 and top 20,
        // local (-40, 15) becomes (10, 5). The result is clamped to the text length, so it is a
        // valid caret index.
        var rt = textComponent.RectTransform;
        var local = rt.WorldToLocal(world);
        var r = rt.Rect;
        // Layout coordinates: from the rectangle's top-left, y down.
        var p = new Vector2(local.X - r.X, r.YMax - local.Y);
        return Math.Clamp(textComponent.Layout.CharIndexAt(p), 0, edit.Text.Length);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Both values must be read before ActivateInputField, which changes IsFocused. Shift
        // extends a selection only in a field already being edited.
        var shift = IsFocused && e.Shift;
        focusedByPress = !IsFocused;
        if (!IsFocused)
        {
            ActivateInputField();
        }

        if (!IsFocused)
        {
            return;
        }

        // Comes after activation because Focus puts the caret at the end, which would undo the
        // pressed position.
        edit.MoveTo(IndexAt(e.Position), shift);
        CaretMoved();
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Caret placement is done on press, so a single click needs nothing here; a third click
        // leaves the caret where its press put it.
        if (e.ClickCount == 2 && IsFocused)
        {
            SelectAll();
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragSelecting = IsFocused && !focusedByPress && e.Button == PointerButton.Left;
        if (dragSelecting)
        {
            return;
        }
        // A drag that starts on a field that was not being edited belongs to what holds the field (a scrolling list).
        var parent = ExecuteEvents.GetEventHandler<IDragHandler>(SceneObject.Parent);
        // Redirects the rest of this drag to the parent's handler, or to none. The search began at
        // the parent so that this field does not find itself.
        e.PointerDrag = parent;
        if (parent is null)
        {
            return;
        }

        ExecuteEvents.Execute<IInitializePotentialDragHandler>(parent, h => h.OnInitializePotentialDrag(e));
        ExecuteEvents.Execute<IBeginDragHandler>(parent, h => h.OnBeginDrag(e));
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragSelecting)
        {
            return;
        }

        // Extending keeps the anchor set by the press, so the selection runs from there to the
        // pointer.
        edit.MoveTo(IndexAt(e.Position), true);
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData e) => dragSelecting = false;

    /// <summary>
    /// Implemented explicitly because the names OnSelect and OnDeselect are already taken by the
    /// public events.
    /// </summary>
    void ISelectHandler.OnSelect(EventSystem eventSystem) => Focus();

    void IDeselectHandler.OnDeselect(EventSystem eventSystem) => Unfocus();

    private void Focus()
    {
        if (IsFocused)
        {
            return;
        }

        // Set before the event is raised, so a listener sees a focused field and a repeated
        // activation returns at the guard above.
        IsFocused = true;
        edit.MoveTo(edit.Text.Length, false);
        CaretMoved();
        Refresh(false);
        OnSelect.Invoke(edit.Text);
    }

    private void Unfocus()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the events, so a listener that deactivates the field again does not raise
        // them twice. The selection then collapses onto the caret, and OnEndEdit comes before
        // OnDeselect.
        IsFocused = false;
        edit.MoveTo(edit.Caret, false);
        dragSelecting = false;
        Refresh(false);
        OnEndEdit.Invoke(edit.Text);
        OnDeselect.Invoke(edit.Text);
    }

    protected override void OnDisable()
    {
        // Hiding or disabling the field during editing ends the edit, so its end events are raised
        // here too.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Returns true when the key is used up. False leaves it to others, such as KeyboardFocus,
    /// which moves on with Tab.
    /// </summary>
    public bool OnKey(KeyEvent key)
    {
        if (!IsFocused)
        {
            return false;
        }

        var ctrl = key.Control;
        var changed = false;
        switch (key.Key)
        {
            case Key.A when ctrl: edit.SelectAll(); break;
            case Key.C when ctrl:
                // A null result leaves the clipboard's present content alone.
                if (edit.Copy() is { } copied)
                {
                    Clipboard.SetText(copied);
                }

                break;
            case Key.X when ctrl:
                // A read-only field treats cut as copy and leaves the text intact.
                if (ReadOnly) { if (edit.Copy() is { } c2) { Clipboard.SetText(c2); } break; }
                if (edit.Cut() is { } cut) { Clipboard.SetText(cut); changed = true; }
                break;
            case Key.V when ctrl:
                if (!ReadOnly)
                {
                    changed = edit.Paste(Clipboard.GetText());
                }

                break;
            case Key.Backspace:
                if (!ReadOnly)
                {
                    changed = edit.Backspace(ctrl);
                }

                break;
            case Key.Delete:
                if (!ReadOnly)
                {
                    changed = edit.Delete(ctrl);
                }

                break;
            case Key.Left: edit.Left(key.Shift, ctrl); break;
            case Key.Right: edit.Right(key.Shift, ctrl); break;
            case Key.Home: edit.Home(key.Shift); break;
            case Key.End: edit.End(key.Shift); break;
            case Key.Up:
            case Key.Down:
                MoveVertically(key.Key == Key.Up ? -1 : 1, key.Shift);
                break;
            case Key.Enter:
                // A read-only multi-line field cannot take a line break, so Enter submits there as
                // it does in a single-line field.
                if (edit.MultiLine && !ReadOnly)
                {
                    changed = edit.Insert("\n");
                    break;
                }
                // Submit is raised while the field is still focused; ending the edit then raises
                // OnEndEdit and OnDeselect, in that order.
                OnSubmit.Invoke(edit.Text);
                DeactivateInputField();
                return true;
            case Key.Escape:
                // Ends the edit without OnSubmit. The text typed so far stays, as nothing here
                // restores an earlier value.
                DeactivateInputField();
                return true;
            // A plain S returns true and its character comes through OnText, while Ctrl+S returns
            // false and remains free for a shortcut.
            default:
                // Printable keys arrive as text; the keys themselves are used up so shortcuts do not fire while typing.
                // Tab is left to keyboard focus, which moves on to the next control.
                return !ctrl && key.Key is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space;
        }
        if (changed)
        {
            Changed();
        }
        else
        {
            CaretMoved();
        }

        return true;
    }

    private void MoveVertically(int lines, bool extend)
    {
        // Without lines to move between, Up goes to the start and Down to the end.
        if (!edit.MultiLine || textComponent is null)
        {
            if (lines < 0)
            {
                edit.Home(extend);
            }
            else
            {
                edit.End(extend);
            }

            return;
        }
        var layout = textComponent.Layout;
        var at = layout.CaretPosition(edit.Caret);
        // Aims at the middle of the neighbouring line, so rounding at a line edge cannot pick the
        // wrong one. With a line height of 20 and the caret's top at 40, Up aims at 30 and Down at
        // 70.
        var target = at + new Vector2(0, lines * layout.LineHeight + layout.LineHeight / 2f);
        edit.MoveTo(layout.CharIndexAt(target), extend);
    }

    public void OnText(ReadOnlySpan<char> text)
    {
        if (!IsFocused || ReadOnly || text.Length == 0)
        {
            return;
        }

        // Insert returning false means the text did not change, so no event is raised.
        if (edit.Insert(text))
        {
            Changed();
        }
    }

    /// <summary>Draws the selection and the caret over the field's text.</summary>
    public sealed class InputCaret : Graphic
    {
        /// <summary>
        /// Set by the owning field when this text object becomes its TextComponent; Draw does
        /// nothing while it is null.
        /// </summary>
        internal InputField? Field;

        protected override void Awake()
        {
            base.Awake();
            // The caret covers the text, so it must not catch presses meant for the field.
            RaycastTarget = false;
        }

        public override void Draw(in DrawContext ctx)
        {
            var f = Field;
            // The last test silences a caret whose field has since moved on to another text
            // object.
            if (f is null || !f.IsFocused || f.textComponent is null || f.textComponent.SceneObject != SceneObject)
            {
                return;
            }

            var layout = f.textComponent.Layout;
            var scale = ctx.Scale;
            // The pivot-relative corner: size 200 by 40 with a centred pivot gives local (-100,
            // 20), which is then transformed. Layout offsets are multiplied by the scale and added
            // to it, with Y growing downwards.
            var topLeft = Vector2.Transform(new Vector2(-ctx.Pivot.X * ctx.Size.X, (1 - ctx.Pivot.Y) * ctx.Size.Y), ctx.World);
            var lh = layout.LineHeight * scale.Y;
            // A selection is drawn in place of the caret, not together with it.
            if (f.edit.HasSelection)
            {
                var a = layout.CaretPosition(f.edit.SelectionStart);
                var b = layout.CaretPosition(f.edit.SelectionEnd);
                var color = ctx.Tint(f.SelectionColor);
                // Equal tops mean both ends lie on one line, so one rectangle is enough.
                if (a.Y == b.Y)
                {
                    ctx.List.Rect(ctx.Snap(new RectF(topLeft.X + a.X * scale.X, topLeft.Y + a.Y * scale.Y, (b.X - a.X) * scale.X, lh)), color);
                }
                else
                {
                    // First line to its end, full lines between, last line from its start.
                    var right = MathF.Max(layout.Size.X, ctx.Size.X);
                    ctx.List.Rect(ctx.Snap(new RectF(topLeft.X + a.X * scale.X, topLeft.Y + a.Y * scale.Y, (right - a.X) * scale.X, lh)), color);
                    // The half-unit margin absorbs rounding from repeated addition. With a line
                    // height of 20 and ends at 0 and 60, the full lines are 20 and 40, and 60 is
                    // left to the final rectangle.
                    for (var y = a.Y + layout.LineHeight; y < b.Y - 0.5f; y += layout.LineHeight)
                    {
                        ctx.List.Rect(ctx.Snap(new RectF(topLeft.X, topLeft.Y + y * scale.Y, right * scale.X, lh)), color);
                    }

                    ctx.List.Rect(ctx.Snap(new RectF(topLeft.X, topLeft.Y + b.Y * scale.Y, b.X * scale.X, lh)), color);
                }
            }
            else if (f.CaretVisible)
            {
                var c = layout.CaretPosition(f.edit.Caret);
                ctx.List.Rect(ctx.Snap(new RectF(topLeft.X + c.X * scale.X, topLeft.Y + c.Y * scale.Y, f.CaretWidth * scale.X, lh)), ctx.Tint(f.CaretColor));
            }
        }
    }
}
