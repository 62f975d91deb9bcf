using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.UI;

namespace Ostrand.UI;

/// <summary>
/// The screen navigator: one stack of screens created under <see cref="Content"/>, bottom first. It runs each
/// screen's open and close animations through the screen root's animator (triggers "Open" and "Close", end state
/// "Off"), blocks UI input while an animated close runs, hides the screen below an opaque screen when
/// <see cref="DisableHiddenScreens"/> is set, gives pushed screens their own sorted canvas when
/// <see cref="UseSortingOverrides"/> is set, and hands the back key to the top screen (<see cref="HandleBackKey"/>).
/// </summary>
/// <remarks>
/// The stack always changes synchronously; closes started without waiting run side by side with what follows.
/// A close animation that does not reach "Off" within <see cref="CloseAnimationTimeoutSeconds"/> is cut short: the
/// screen is destroyed and input unblocked anyway, so a broken animation can never leave the UI frozen.
/// </remarks>
public class NavigationScreen : UIScreenWithoutIntent, INavigation
{
    /// <summary>Parent under which new screens are created (the navigator's own object unless set).</summary>
    public SceneObject? Content;

    /// <summary>Deactivate the screen below an opaque screen; activate the top screen again on resume.</summary>
    public bool DisableHiddenScreens;

    /// <summary>Before deactivating a screen, jump its running animations to their end.</summary>
    public bool FinishAnimationsOnDisabledScreens;

    /// <summary>Give every pushed screen its own canvas with an explicit sorting order and its own input receiver.</summary>
    public bool UseSortingOverrides;

    /// <summary>Show <see cref="ShowPopup{TScreen}"/> requests as native alerts.</summary>
    public bool UseNativePopups;

    /// <summary>Block UI input while an animated close runs.</summary>
    public bool DisableInputUponAnimations = true;

    /// <summary>Base of the sorting orders.</summary>
    public int StartingSortingOrder;

    /// <summary>Step of the sorting orders.</summary>
    public int SortingOrderIncrement = 100;

    /// <summary>Shown while input is blocked (optional).</summary>
    public SceneObject? UIBlocker;

    /// <summary>Longest wait for a close animation to reach its end state, in seconds of real time.</summary>
    public float CloseAnimationTimeoutSeconds = 3f;

    /// <summary>The platform alert used for native popups; the in-app modal of the scene when not set.</summary>
    public INativeAlert? NativeAlert;

    /// <summary>The stack, bottom first.</summary>
    protected readonly List<UIScreenWithoutIntent> navigationStack = new();

    /// <summary>The input receiver of the canvas that holds the navigator.</summary>
    protected GraphicRaycaster? graphicRaycaster;

    private bool inputDisabled;

    public event Action<UIScreenWithoutIntent>? ScreenSuspended;

    public event Action<UIScreenWithoutIntent>? ScreenResumed;

    public event Action<UIScreenWithoutIntent>? ScreenPushed;

    /// <inheritdoc/>
    public IReadOnlyList<UIScreenWithoutIntent> Stack => navigationStack;

    /// <summary>The top screen, or null.</summary>
    public UIScreenWithoutIntent? TopScreen => navigationStack.Count == 0 ? null : navigationStack[^1];

    /// <summary>True while input is blocked by the navigator.</summary>
    public bool IsInputDisabled => inputDisabled;

    /// <summary>The input receiver the navigator switches (null before it was created).</summary>
    public GraphicRaycaster? InputReceiver => graphicRaycaster;

    protected override void Awake()
    {
        AndroidBackClosesScreen = true;
        Navigation = this;
        Content ??= SceneObject;
        graphicRaycaster = GetComponentInParent<GraphicRaycaster>(includeInactive: true);
        if (graphicRaycaster is null && GetComponentInParent<Canvas>(includeInactive: true) is { } canvas)
        {
            // A canvas without a receiver: give it one, so that blocking input works.
            graphicRaycaster = canvas.SceneObject.AddComponent<GraphicRaycaster>();
        }

        UIBlocker?.SetActive(false);
    }

    // ------------------------------------------------------------------ push

    /// <inheritdoc/>
    public TScreen Push<TScreen, TIntent>(TIntent? intent = null, bool animated = true)
        where TScreen : UIScreen<TIntent>, new() where TIntent : class
    {
        var factory = UIScreenFactory.Require(Scene);
        var template = factory.GetTemplate(typeof(TScreen));
        if (factory is null || template is null)
        {
            if (factory is null)
            {
                Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, UIScreenFactory.MissingTemplateFormat, typeof(TScreen).Name), LogGroups.UI);
            }

            throw new InvalidOperationException($"No screen template for {typeof(TScreen).Name}.");
        }

        // The template's screen component is asked as a plain object, before anything is created.
        if (new TScreen().ScreenTemplateOverride(intent) is { } replacement)
        {
            template = replacement;
        }

        if (navigationStack.Count > 0)
        {
            var top = navigationStack[^1];
            top.OnSuspend();
            ScreenSuspended?.Invoke(top);
        }

        var created = template.InstantiateRoot(Content ?? SceneObject);
        if (created is not TScreen screen)
        {
            Destroy(created.SceneObject);
            throw new InvalidOperationException($"Template '{template.Name}' does not make a {typeof(TScreen).Name}.");
        }

        screen.Navigation = this;
        screen.Parent = this;
        ScreenPushed?.Invoke(screen);

        if (DisableHiddenScreens && !screen.Transparent && navigationStack.Count > 0)
        {
            var below = navigationStack[^1];
            if (FinishAnimationsOnDisabledScreens)
            {
                FinishAnimations(below.SceneObject);
            }

            below.SceneObject.SetActive(false);
        }
        else if (DisableHiddenScreens && screen.Transparent)
        {
            // A transparent screen shows what is below it: after a replace the screens under it may still be
            // hidden (they were covered by the opaque screen it replaced). Show them down to the first opaque one.
            for (var i = navigationStack.Count - 1; i >= 0; i--)
            {
                var below = navigationStack[i];
                if (below.IsAlive && !below.SceneObject.Active)
                {
                    below.SceneObject.SetActive(true);
                }

                if (!below.Transparent)
                {
                    break;
                }
            }
        }

        if (UseSortingOverrides)
        {
            var canvas = screen.GetComponent<Canvas>() ?? screen.SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = StartingSortingOrder + SortingOrderIncrement * (navigationStack.Count + 1);
            if (screen.GetComponent<GraphicRaycaster>() is null)
            {
                screen.SceneObject.AddComponent<GraphicRaycaster>();
            }
        }

        navigationStack.Add(screen);
        if (animated)
        {
            screen.StartOpenAnimation();
        }

        screen.SetIntent(intent);
        return screen;
    }

    /// <inheritdoc/>
    public TScreen Push<TScreen>(bool animated = true, EmptyIntent? intent = null) where TScreen : UIScreen<EmptyIntent>, new() =>
        Push<TScreen, EmptyIntent>(intent, animated);

    /// <inheritdoc/>
    public TScreen Replace<TScreen, TIntent>(TIntent? intent = null) where TScreen : UIScreen<TIntent>, new() where TIntent : class
    {
        // Without animation the close finishes at once (OnClose, destroy); the screen below is not resumed.
        _ = PopInternal(false);
        return Push<TScreen, TIntent>(intent, animated: true);
    }

    /// <inheritdoc/>
    public TScreen Replace<TScreen>(EmptyIntent? intent = null) where TScreen : UIScreen<EmptyIntent>, new() =>
        Replace<TScreen, EmptyIntent>(intent);

    /// <inheritdoc/>
    public async Task<TScreen> NavigateTo<TScreen, TIntent>(TIntent? intent = null, bool pushWithOpenAnimation = true, bool popWithCloseAnimation = true)
        where TScreen : UIScreen<TIntent>, new() where TIntent : class
    {
        await PopInternal(popWithCloseAnimation);
        return Push<TScreen, TIntent>(intent, pushWithOpenAnimation);
    }

    /// <inheritdoc/>
    public Task<TScreen> NavigateTo<TScreen>(bool pushWithOpenAnimation = true, bool popWithCloseAnimation = true, EmptyIntent? intent = null)
        where TScreen : UIScreen<EmptyIntent>, new() =>
        NavigateTo<TScreen, EmptyIntent>(intent, pushWithOpenAnimation, popWithCloseAnimation);

    /// <inheritdoc/>
    public void ShowPopup<TScreen>(SimplePopupIntent popupIntent, bool forceNativePopup = false) where TScreen : UIScreen<SimplePopupIntent>, new()
    {
        ArgumentNullException.ThrowIfNull(popupIntent);
        if (!UseNativePopups && !forceNativePopup)
        {
            Push<TScreen, SimplePopupIntent>(popupIntent, animated: true);
            return;
        }

        var alert = NativeAlert ?? InAppAlert.For(Scene);
        if (popupIntent.HasNoButton)
        {
            alert.ShowDialog(popupIntent.Title, popupIntent.Message, popupIntent.YesButtonText, popupIntent.NoButtonText, yes =>
            {
                if (yes)
                {
                    popupIntent.YesButtonAction?.Invoke();
                }
                else
                {
                    popupIntent.NoButtonAction?.Invoke();
                }
            });
        }
        else
        {
            alert.ShowMessage(popupIntent.Title, popupIntent.Message, popupIntent.YesButtonText, () => popupIntent.YesButtonAction?.Invoke());
        }
    }

    // ------------------------------------------------------------------ pop

    /// <inheritdoc/>
    public async Task Pop(bool animated = true)
    {
        await PopInternal(animated);
        ResumeLastScreen();
    }

    /// <inheritdoc/>
    public void PopTo<TScreen>() where TScreen : UIScreenWithoutIntent
    {
        while (navigationStack.Count > 1 && navigationStack[^1] is not TScreen)
        {
            _ = PopInternal(true);
        }

        ResumeLastScreen();
    }

    /// <inheritdoc/>
    public void PopToRoot()
    {
        while (navigationStack.Count > 1)
        {
            _ = PopInternal(true);
        }

        ResumeLastScreen();
    }

    /// <inheritdoc/>
    public void PopEverything()
    {
        PopToRoot();
        _ = PopInternal(true);
    }

    /// <summary>
    /// Takes the top screen off the stack and calls its <c>OnClose</c> at once; for an animated close blocks input,
    /// waits for its close animation (at most <see cref="CloseAnimationTimeoutSeconds"/>) and unblocks input; then
    /// destroys it. Failures are logged; the screen is destroyed and input unblocked in any case.
    /// </summary>
    protected async Task PopInternal(bool animated)
    {
        if (navigationStack.Count == 0)
        {
            return;
        }

        var screen = navigationStack[^1];
        navigationStack.RemoveAt(navigationStack.Count - 1);
        var blocked = false;
        try
        {
            screen.OnClose();
            if (animated)
            {
                DisableInput();
                blocked = true;
                await WaitForClose(screen);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("NavigationScreen::PopInternal exception: " + e.Message + "\n" + e.StackTrace, LogGroups.UI);
        }
        finally
        {
            if (blocked)
            {
                EnableInput();
            }

            if (screen.IsAlive)
            {
                Destroy(screen.SceneObject);
            }
        }
    }

    private async Task WaitForClose(UIScreenWithoutIntent screen)
    {
        var close = screen.StartCloseAnimation();
        if (close.IsCompleted)
        {
            await close;
            return;
        }

        var timeoutMs = (int)MathF.Ceiling(Math.Max(0f, CloseAnimationTimeoutSeconds) * 1000f);
        using var cancel = new CancellationTokenSource();
        var timeout = Scene.Delay(timeoutMs, cancel.Token);
        var first = await Task.WhenAny(close, timeout);
        if (first == close)
        {
            cancel.Cancel();
            await close;
            return;
        }

        Logger.LogWarning(screen.GetType().Name + " did not finish its close animation within "
                          + CloseAnimationTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; closed anyway.", LogGroups.UI);
        // The screen goes now; a late end of the close wait has nothing left to do.
        _ = close.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }

    /// <summary>Activates (when hidden screens are deactivated) and resumes the top screen, if any.</summary>
    protected void ResumeLastScreen()
    {
        if (navigationStack.Count == 0)
        {
            return;
        }

        var top = navigationStack[^1];
        if (DisableHiddenScreens && top.IsAlive)
        {
            top.SceneObject.SetActive(true);
        }

        top.OnResume();
        ScreenResumed?.Invoke(top);
    }

    /// <summary>Jumps every running animation of <paramref name="screenObject"/>'s subtree to its end.</summary>
    public static void FinishAnimations(SceneObject screenObject)
    {
        ArgumentNullException.ThrowIfNull(screenObject);
        foreach (var a in screenObject.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (a.CurrentState is not { } state || state.Loop)
            {
                continue;
            }

            var normalized = a.NormalizedTime;
            if (normalized >= 1f)
            {
                continue;
            }

            var speed = a.Speed * state.Speed;
            if (speed <= 0f)
            {
                continue;
            }

            a.Advance(state.Length * (1f - normalized) / speed);
        }

        foreach (var player in screenObject.GetComponentsInChildren<ClipPlayer>(includeInactive: true))
        {
            if (player.IsPlaying && player.CurrentClipName is { } name && player.GetClip(name) is { Length: > 0f })
            {
                player.Finish();
            }
        }
    }

    // ------------------------------------------------------------------ input and back key

    /// <inheritdoc/>
    public void DisableInput()
    {
        if (!DisableInputUponAnimations)
        {
            return;
        }

        inputDisabled = true;
        if (graphicRaycaster is not null && graphicRaycaster.IsAlive)
        {
            graphicRaycaster.Enabled = false;
        }

        if (UIBlocker is not null && UIBlocker.IsAlive)
        {
            UIBlocker.SetActive(true);
        }
    }

    /// <inheritdoc/>
    public void EnableInput()
    {
        if (!DisableInputUponAnimations)
        {
            return;
        }

        inputDisabled = false;
        if (graphicRaycaster is not null && graphicRaycaster.IsAlive)
        {
            graphicRaycaster.Enabled = true;
        }

        if (UIBlocker is not null && UIBlocker.IsAlive)
        {
            UIBlocker.SetActive(false);
        }
    }

    /// <summary>Gives the back key to an open alert, else to the top screen; false when there is neither.</summary>
    public bool HandleBackKey()
    {
        // An open alert is modal: it takes the key first.
        if (InAppAlert.Existing(Scene) is { } alert && alert.HandleBackKey())
        {
            return true;
        }

        if (navigationStack.Count == 0)
        {
            return false;
        }

        navigationStack[^1].OnAndroidBackPressed();
        return true;
    }

    /// <summary>The navigator is never on its own stack; its back key goes to the top screen.</summary>
    public override void OnAndroidBackPressed() => HandleBackKey();

    protected override void OnDestroy()
    {
        navigationStack.Clear();
    }
}
