using Kolvane.Engine;
using Kolvane.Engine.Animation;

namespace Ostrand.UI;

/// <summary>
/// Base component of every screen (the root component of a screen template), and of the navigator itself.
/// A screen is opened and closed only through its <see cref="Navigation"/>.
/// </summary>
public abstract class UIScreenWithoutIntent : Component
{
    /// <summary>Hash of the animator trigger "Open".</summary>
    public static readonly int AnimatorTriggerOpen = Animator.StringToHash(TriggerOpenName);

    /// <summary>Hash of the animator trigger "Close".</summary>
    public static readonly int AnimatorTriggerClose = Animator.StringToHash(TriggerCloseName);

    /// <summary>Hash of the animator state "Off", the end state of a close animation.</summary>
    public static readonly int AnimatorStateOff = Animator.StringToHash(StateOffName);

    public const string TriggerOpenName = "Open";
    public const string TriggerCloseName = "Close";
    public const string StateOffName = "Off";

    /// <summary>How often a close animation is looked at while the screen waits for the state "Off".</summary>
    public const int CloseAnimationPollMilliseconds = 100;

    /// <summary>The screen lets the screen below stay visible (popups). Authored per template.</summary>
    public bool Transparent;

    /// <summary>The default back-key handling closes the screen. Authored per template.</summary>
    public bool AndroidBackClosesScreen = true;

    /// <summary>The screen root's animation state machine, captured when the open animation starts.</summary>
    protected Animator? animator;

    /// <summary>True from <see cref="OnSuspend"/> until <see cref="OnResume"/>.</summary>
    public bool IsSuspended { get; private set; }

    /// <summary>The navigator that created the screen.</summary>
    public UIScreenWithoutIntent? Parent { get; internal set; }

    /// <summary>The navigator that created the screen; every screen navigates through it.</summary>
    public INavigation Navigation { get; internal set; } = null!;

    /// <summary>The animator captured by the open animation (null for a screen pushed without it).</summary>
    public Animator? OpenAnimator => animator;

    private Subscriptions? whileOpen;

    /// <summary>
    /// The event subscriptions of the open screen: made when it opens, undone by the base <see cref="OnClose"/>
    /// (and when the screen's object is destroyed without closing).
    /// </summary>
    protected Subscriptions WhileOpen => whileOpen ??= Subscriptions.Of(this);

    /// <summary>The screen left the stack: its <see cref="WhileOpen"/> subscriptions are undone. Overrides call the base.</summary>
    public virtual void OnClose()
    {
        whileOpen?.Clear();
        Logger.Log(GetType().Name + " closed.", LogGroups.UI);
    }

    /// <summary>The screen is on top again.</summary>
    public virtual void OnResume()
    {
        IsSuspended = false;
        Logger.Log(GetType().Name + " resumed.", LogGroups.UI);
    }

    /// <summary>Another screen was opened over this one.</summary>
    public virtual void OnSuspend()
    {
        IsSuspended = true;
        Logger.Log(GetType().Name + " suspended.", LogGroups.UI);
    }

    /// <summary>Finds the animation state machine on the screen's root and sets its trigger "Open".</summary>
    public virtual void StartOpenAnimation()
    {
        animator = SceneObject.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.SetTrigger(TriggerOpenName);
        }
    }

    /// <summary>
    /// Sets the trigger "Close" and completes when the animator stands in the state "Off" (looked at every 100 ms).
    /// Completes at once for a screen without a captured animator, and for a screen that is not visible (its
    /// object inactive, e.g. hidden under an opaque screen): nothing would play there.
    /// </summary>
    public virtual async Task StartCloseAnimation()
    {
        var a = animator;
        if (a is null)
        {
            return;
        }

        a.SetTrigger(TriggerCloseName);
        while (true)
        {
            if (!Alive(a) || !a.IsActiveAndEnabled)
            {
                return;
            }

            if (a.CurrentStateName is { } name && Animator.StringToHash(name) == AnimatorStateOff)
            {
                return;
            }

            await Scene.Delay(CloseAnimationPollMilliseconds);
        }
    }

    /// <summary>An empty hook; the standard screen animations call it when the close clip ends.</summary>
    public virtual void CloseAnimationComplete()
    {
    }

    /// <summary>Closes whatever screen is on top (<c>Navigation.Pop(true)</c>, not awaited).</summary>
    public virtual void Close() => _ = Navigation.Pop(true);

    /// <summary>The back key: closes the screen when <see cref="AndroidBackClosesScreen"/>.</summary>
    public virtual void OnAndroidBackPressed()
    {
        if (AndroidBackClosesScreen)
        {
            Close();
        }
    }
}
