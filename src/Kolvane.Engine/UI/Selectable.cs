namespace Kolvane.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Which visual transitions a control plays between its states.</summary>
[Flags]
public enum TransitionKind { None = 0, ColorTint = 1, Scale = 2 }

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
            if (interactable == value)
            {
                return;
            }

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
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }

        if (IsPointerDown)
        {
            return IsPointerInside ? SelectionState.Pressed : SelectionState.Highlighted;
        }

        if (IsPointerInside)
        {
            return SelectionState.Highlighted;
        }

        if (IsSelected)
        {
            return SelectionState.Selected;
        }

        return SelectionState.Normal;
    }

    /// <summary>Re-evaluates the state; plays the transition when it changed.</summary>
    protected void Refresh(bool instant)
    {
        if (RectTransform is null)
        {
            return;
        }

        var next = Evaluate();
        var graphicChanged = TargetGraphic != tintedGraphic;
        if (next == state && !graphicChanged && !instant)
        {
            return;
        }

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
        if (tintedGraphic is not null && tintedGraphic != TargetGraphic)
        {
            tintedGraphic.StateTint = Color.White;
        }

        tintedGraphic = TargetGraphic;
        if ((Transition & TransitionKind.ColorTint) != 0 && TargetGraphic is { } g)
        {
            tintFrom = g.StateTint;
            tintTo = Colors.For(state);
            tintDuration = instant ? 0 : Colors.FadeDuration;
            tintTime = 0;
            if (tintDuration <= 0)
            {
                g.StateTint = tintTo;
            }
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
            if (scaleDuration <= 0)
            {
                target.TransitionScale = scaleTo;
            }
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
            if (t >= 1)
            {
                tintDuration = 0;
            }
        }
        if (scaleDuration > 0)
        {
            scaleTime += dt;
            var t = Math.Clamp(scaleTime / scaleDuration, 0f, 1f);
            var eased = 1 - (1 - t) * (1 - t);
            (ScaleTarget ?? RectTransform).TransitionScale = scaleFrom + (scaleTo - scaleFrom) * eased;
            if (t >= 1)
            {
                scaleDuration = 0;
            }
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
        if (e.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        Refresh(false);
    }
}
