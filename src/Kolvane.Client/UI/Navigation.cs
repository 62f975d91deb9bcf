namespace Ostrand.UI;

/// <summary>Which screen to open, and for which game when the screen belongs to one.</summary>
public sealed record ScreenRequest(string Screen, string? GameId = null)
{
    public override string ToString() => GameId is null ? Screen : Screen + " " + GameId;
}

/// <summary>A screen on the navigator's stack.</summary>
public interface IScreen
{
    /// <summary>What was asked for to open this screen.</summary>
    ScreenRequest Request { get; }

    /// <summary>False once the screen was closed.</summary>
    bool IsOpen { get; }

    /// <summary>The back key went down while this screen was on top.</summary>
    void OnAndroidBackPressed();
}

/// <summary>A screen that shows one game and can switch to another game named by a notification.</summary>
public interface IGameScreen : IScreen
{
    string GameId { get; }

    void HandleNotification(string gameId);
}

/// <summary>A screen that may draw above the screens pushed after it.</summary>
public interface ISortingOverrideScreen : IScreen
{
    bool SortingOverride { get; set; }
}

/// <summary>
/// The screen stack as the application object drives it: open on top, replace the top, close down to the root,
/// and the back key for the top screen. The full navigator with typed screens and intents implements the same
/// operations.
/// </summary>
public interface INavigation
{
    /// <summary>The screens, bottom first (live).</summary>
    IReadOnlyList<IScreen> Stack { get; }

    IScreen? TopScreen { get; }

    int StackCount { get; }

    /// <summary>Opens a screen on top of the stack.</summary>
    IScreen Push(ScreenRequest request, bool animated = true);

    /// <summary>Closes the top screen without animation and opens a screen in its place.</summary>
    IScreen Replace(ScreenRequest request);

    /// <summary>Closes every screen but the bottom one.</summary>
    void PopToRoot();

    /// <summary>Gives the back key to the top screen.</summary>
    void OnBackKey();

    /// <summary>Raised after a screen was opened.</summary>
    event Action<IScreen>? ScreenPushed;
}
