using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Which visual transitions a control plays between its states.</summary>
[Flags]
public enum TransitionKind { None = 0, ColorTint = 1, Scale = 2 }

/// <summary>Tints of the target graphic per state (multiplied with its own colour), and the fade time.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Selected => Selected,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        return ColorMultiplier == 1 ? c : new Color(MathF.Min(1, c.R * ColorMultiplier), MathF.Min(1, c.G * ColorMultiplier), MathF.Min(1, c.B * ColorMultiplier), MathF.Min(1, c.A * ColorMultiplier));
    }
}

/// <summary>Scale of the control per state, and the time it takes to get there.</summary>
public readonly record struct ScaleBlock(float Normal = 1f, float Highlighted = 1f, float Pressed = 0.95f, float Selected = 1f, float Disabled = 1f, float Duration = 0.08f)
{
    // Not "new()": on a record struct that is the all-zero value, not the parameter defaults.
    public static ScaleBlock Default => new(Normal: 1f);

    public float For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls (button, toggle, slider, input field): interactable flag (combined with canvas groups above),
/// visual states, and colour and scale transitions between them.
/// States: Disabled when not interactable; Pressed while held with the pointer on it; Highlighted while hovered, or
/// while held with the pointer slid off; Selected while it has keyboard focus; otherwise Normal.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private SelectionState state;
    private bool begun;
    private Color tintFrom = Color.White, tintTo = Color.White;
    private float tintTime, tintDuration;
    private float scaleFrom = 1, scaleTo = 1;
    private float scaleTime, scaleDuration;
    private Graphic? tintedGraphic;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The graphic tinted by the colour transition (the graphic on the same object unless set).</summary>
    public Graphic? TargetGraphic { get; set; }

    public TransitionKind Transition { get; set; } = TransitionKind.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public ScaleBlock Scales { get; set; } = ScaleBlock.Default;

    /// <summary>The rectangle scaled by the scale transition (this one unless set).</summary>
    public RectTransform? ScaleTarget { get; set; }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            Refresh(false);
        }
    }

    public SelectionState CurrentState => state;

    /// <summary>Reached by Tab and Shift+Tab (controls played with their own keys, like board cells, turn it off).</summary>
    public bool TabStop { get; set; } = true;

    /// <summary>Explicit neighbours for the arrow keys; where none is set the nearest control in that direction is taken.</summary>
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Raised with (previous, current) whenever the visual state changes.</summary>
    public event Action<SelectionState, SelectionState>? StateChanged;

    /// <summary>The control's own flag and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(RectTransform);

    protected bool IsSelected => UiSystem.For(Scene).EventSystem?.Selected == SceneObject;

    protected override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        Refresh(true);
    }

    protected override void OnDisable()
    {
        InstantClearState();
    }

    protected override void Start()
    {
        begun = true;
        Refresh(true);
    }

    protected override void Update()
    {
        Refresh(false);
        Animate(Scene.Time.UnscaledDeltaTime);
    }

    /// <summary>Forgets the pointer and jumps to the resting state without animation.</summary>
    public virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        Refresh(true);
    }

    /// <summary>Called after every state change, before <see cref="StateChanged"/> is raised.</summary>
    protected virtual void OnStateChanged(SelectionState previous, SelectionState current, bool instant) { }

    private SelectionState Evaluate()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (IsPointerDown) return IsPointerInside ? SelectionState.Pressed : SelectionState.Highlighted;
        if (IsPointerInside) return SelectionState.Highlighted;
        if (IsSelected) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    /// <summary>Re-evaluates the state; plays the transition when it changed.</summary>
    protected void Refresh(bool instant)
    {
        if (RectTransform is null) return;
        var next = Evaluate();
        var graphicChanged = TargetGraphic != tintedGraphic;
        if (next == state && !graphicChanged && !instant) return;
        var previous = state;
        state = next;
        StartTransition(instant || !begun);
        if (previous != next)
        {
            OnStateChanged(previous, next, instant);
            StateChanged?.Invoke(previous, next);
        }
    }

    private void StartTransition(bool instant)
    {
        if (tintedGraphic is not null && tintedGraphic != TargetGraphic) tintedGraphic.StateTint = Color.White;
        tintedGraphic = TargetGraphic;
        if ((Transition & TransitionKind.ColorTint) != 0 && TargetGraphic is { } g)
        {
            tintFrom = g.StateTint;
            tintTo = Colors.For(state);
            tintDuration = instant ? 0 : Colors.FadeDuration;
            tintTime = 0;
            if (tintDuration <= 0) g.StateTint = tintTo;
        }
        else if (TargetGraphic is { } plain)
        {
            plain.StateTint = Color.White;
        }
        var target = ScaleTarget ?? RectTransform;
        if ((Transition & TransitionKind.Scale) != 0)
        {
            scaleFrom = target.TransitionScale;
            scaleTo = Scales.For(state);
            scaleDuration = instant ? 0 : Scales.Duration;
            scaleTime = 0;
            if (scaleDuration <= 0) target.TransitionScale = scaleTo;
        }
        else
        {
            target.TransitionScale = 1;
        }
    }

    private void Animate(float dt)
    {
        if (tintDuration > 0 && TargetGraphic is { } g)
        {
            tintTime += dt;
            var t = Math.Clamp(tintTime / tintDuration, 0f, 1f);
            g.StateTint = Color.Lerp(tintFrom, tintTo, t);
            if (t >= 1) tintDuration = 0;
        }
        if (scaleDuration > 0)
        {
            scaleTime += dt;
            var t = Math.Clamp(scaleTime / scaleDuration, 0f, 1f);
            var eased = 1 - (1 - t) * (1 - t);
            (ScaleTarget ?? RectTransform).TransitionScale = scaleFrom + (scaleTo - scaleFrom) * eased;
            if (t >= 1) scaleDuration = 0;
        }
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        Refresh(false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Refresh(false);
    }
}

/// <summary>A push button: raises <see cref="OnClick"/> when tapped (pressed and released on it) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Enter or Space while the button has keyboard focus: the same as a tap.</summary>
    public virtual void OnSubmit(EventSystem eventSystem) => Click();

    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Click();
    }

    /// <summary>Clicks the button from code, as a tap would (nothing happens when it is inactive or not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Enter or Space while the toggle has keyboard focus: the same as a tap.</summary>
    public virtual void OnSubmit(EventSystem eventSystem)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    /// <summary>Shown while on (its alpha follows the value).</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            UpdateCheckmark();
        }
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value without raising <see cref="OnValueChanged"/> (the group still switches the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn) group.NotifyToggleOn(this, true);
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        UpdateCheckmark();
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                var wasOn = !value;
                isOn = true;
                group.NotifyToggleOn(this, notify);
                if (wasOn) return; // refused to switch off: nothing changed
            }
        }
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void UpdateCheckmark()
    {
        if (checkmark is { } c) c.StateTint = c.StateTint with { A = isOn ? 1 : 0 };
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, exactly one once any is on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Allows every toggle to be off (tapping the one that is on turns it off).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    /// <summary>Switches every other toggle off.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            if (t != on) t.Set(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public Toggle? FirstActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray()) t.Set(false, notify);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    /// <summary>Without switch-off, one toggle is on (the first, if none was); never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
        var first = FirstActiveToggle;
        if (first is not null) NotifyToggleOn(first);
    }

    protected override void Start() => EnsureValidState();
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle, set by tapping or dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// One arrow-key step along the slider's axis with keyboard focus: a whole number, or a tenth of the range.
    /// Returns false for the other axis (the arrow then moves the focus).
    /// </summary>
    public bool Step(Key key)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        int sign;
        if (Axis == 0) sign = key == Key.Right ? 1 : key == Key.Left ? -1 : 0;
        else sign = key == Key.Up ? 1 : key == Key.Down ? -1 : 0;
        if (sign == 0) return false;
        if (Reversed) sign = -sign;
        var step = wholeNumbers ? 1f : MathF.Abs(max - min) / 10f;
        Value = Value + sign * step * MathF.Sign(max - min == 0 ? 1 : max - min);
        return true;
    }

    private float min, max = 1, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The fill: stretched from the start to the value, or, when it holds a filled image, its fill amount.</summary>
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float MinValue { get => min; set { min = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-6f ? 0 : Math.Clamp((Value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is not null)
        {
            var image = fillRect.SceneObject.GetComponent<Image>();
            if (image is not null && image.Type == ImageType.Filled)
            {
                image.FillAmount = n;
            }
            else
            {
                var amin = fillRect.AnchorMin;
                var amax = fillRect.AnchorMax;
                if (Axis == 0) { amin.X = Reversed ? 1 - n : 0; amax.X = Reversed ? 1 : n; }
                else { amin.Y = Reversed ? 1 - n : 0; amax.Y = Reversed ? 1 : n; }
                fillRect.AnchorMin = amin;
                fillRect.AnchorMax = amax;
            }
        }
        if (handleRect is not null)
        {
            var a = Reversed ? 1 - n : n;
            var amin = handleRect.AnchorMin;
            var amax = handleRect.AnchorMax;
            if (Axis == 0) { amin.X = a; amax.X = a; }
            else { amin.Y = a; amax.Y = a; }
            handleRect.AnchorMin = amin;
            handleRect.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 world)
    {
        var area = handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;
        var local = area.WorldToLocal(world);
        var r = area.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        var n = Math.Clamp(((Axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
