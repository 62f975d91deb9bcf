namespace Ostrand.UI;

/// <summary>
/// The navigator as screens see it: one stack of screens, bottom first, the top one active. Screens are opened by
/// type with an intent and closed through these operations only. Callers never wait for <see cref="Pop"/>.
/// </summary>
public interface INavigation
{
    /// <summary>Raised with the screen that was covered by a newly pushed screen.</summary>
    event Action<UIScreenWithoutIntent>? ScreenSuspended;

    /// <summary>Raised with the screen that is on top again.</summary>
    event Action<UIScreenWithoutIntent>? ScreenResumed;

    /// <summary>Raised with a screen right after it was created and attached to the navigator.</summary>
    event Action<UIScreenWithoutIntent>? ScreenPushed;

    /// <summary>Opens a screen on top.</summary>
    TScreen Push<TScreen, TIntent>(TIntent? intent = null, bool animated = true)
        where TScreen : UIScreen<TIntent>, new() where TIntent : class;

    /// <summary>Opens a screen without arguments on top.</summary>
    TScreen Push<TScreen>(bool animated = true, EmptyIntent? intent = null) where TScreen : UIScreen<EmptyIntent>, new();

    /// <summary>Closes the top screen without animation and opens a screen in its place (with the open animation).</summary>
    TScreen Replace<TScreen, TIntent>(TIntent? intent = null) where TScreen : UIScreen<TIntent>, new() where TIntent : class;

    /// <summary>Same as <see cref="Replace{TScreen, TIntent}"/> for a screen without arguments.</summary>
    TScreen Replace<TScreen>(EmptyIntent? intent = null) where TScreen : UIScreen<EmptyIntent>, new();

    /// <summary>Closes the top screen, waits until its close has finished, then opens a screen.</summary>
    Task<TScreen> NavigateTo<TScreen, TIntent>(TIntent? intent = null, bool pushWithOpenAnimation = true, bool popWithCloseAnimation = true)
        where TScreen : UIScreen<TIntent>, new() where TIntent : class;

    /// <summary>Same as <see cref="NavigateTo{TScreen, TIntent}"/> for a screen without arguments.</summary>
    Task<TScreen> NavigateTo<TScreen>(bool pushWithOpenAnimation = true, bool popWithCloseAnimation = true, EmptyIntent? intent = null)
        where TScreen : UIScreen<EmptyIntent>, new();

    /// <summary>Closes the top screen and resumes the one below. The stack is shorter as soon as this returns.</summary>
    Task Pop(bool animated = true);

    /// <summary>Closes screens from the top until a <typeparamref name="TScreen"/> is on top or one screen is left.</summary>
    void PopTo<TScreen>() where TScreen : UIScreenWithoutIntent;

    /// <summary>Closes every screen but the bottom one.</summary>
    void PopToRoot();

    /// <summary>Closes every screen, the bottom one included.</summary>
    void PopEverything();

    /// <summary>Shows a yes/no or message popup: the screen <typeparamref name="TScreen"/>, or a native alert.</summary>
    void ShowPopup<TScreen>(SimplePopupIntent popupIntent, bool forceNativePopup = false) where TScreen : UIScreen<SimplePopupIntent>, new();

    /// <summary>The live stack, bottom first.</summary>
    IReadOnlyList<UIScreenWithoutIntent> Stack { get; }

    /// <summary>Blocks UI input.</summary>
    void DisableInput();

    /// <summary>Unblocks UI input.</summary>
    void EnableInput();
}
