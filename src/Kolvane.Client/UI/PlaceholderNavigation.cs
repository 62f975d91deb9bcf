using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>The screens the application routes to.</summary>
public static class Screens
{
    public const string Title = "Title";
    public const string MainMenu = "Main menu";
    public const string Tutorial = "Tutorial";
    public const string InGame = "Game";
    public const string Update = "Update required";

    public static ScreenRequest TitleScreen { get; } = new(Title);

    public static ScreenRequest MainMenuScreen { get; } = new(MainMenu);

    public static ScreenRequest UpdateScreen { get; } = new(Update);

    public static ScreenRequest TutorialScreen(string gameId) => new(Tutorial, gameId);

    public static ScreenRequest InGameScreen(string gameId) => new(InGame, gameId);
}

/// <summary>
/// A navigator whose screens say what they are: the title screen (the real title look), and plain screens for
/// the main menu, the tutorial, a game and the update notice. The navigator with the real screens replaces it.
/// Screens are child objects of the navigator, later ones drawn over earlier ones.
/// </summary>
public class PlaceholderNavigation : Component, INavigation
{
    private readonly List<IScreen> stack = new();

    public IReadOnlyList<IScreen> Stack => stack;

    public IScreen? TopScreen => stack.Count == 0 ? null : stack[^1];

    public int StackCount => stack.Count;

    public event Action<IScreen>? ScreenPushed;

    /// <summary>Store address the update screen opens; a setting.</summary>
    public string updateUrl = string.Empty;

    /// <summary>Opens the update screen's address (through the desktop's safe opener).</summary>
    public Func<string, bool>? OpenUrl { get; set; }

    public IScreen Push(ScreenRequest request, bool animated = true)
    {
        ArgumentNullException.ThrowIfNull(request);
        var obj = Scene.CreateObject(request.ToString(), SceneObject);
        PlaceholderScreenBase screen = request.Screen switch
        {
            Screens.Title => obj.AddComponent<TitleScreenView>(),
            Screens.InGame or Screens.Tutorial => obj.AddComponent<GamePlaceholderScreen>(),
            Screens.Update => obj.AddComponent<UpdatePlaceholderScreen>(),
            _ => obj.AddComponent<PlaceholderScreen>(),
        };
        screen.Open(this, request);
        stack.Add(screen);
        ScreenPushed?.Invoke(screen);
        return screen;
    }

    public IScreen Replace(ScreenRequest request)
    {
        if (stack.Count > 0)
        {
            Close(stack[^1]);
        }

        return Push(request);
    }

    public void PopToRoot()
    {
        while (stack.Count > 1)
        {
            Close(stack[^1]);
        }
    }

    /// <summary>Closes the top screen when another one is below it.</summary>
    public void Pop()
    {
        if (stack.Count > 1)
        {
            Close(stack[^1]);
        }
    }

    public void OnBackKey() => TopScreen?.OnAndroidBackPressed();

    private void Close(IScreen screen)
    {
        stack.Remove(screen);
        if (screen is PlaceholderScreenBase placeholder)
        {
            placeholder.MarkClosed();
            Destroy(placeholder.SceneObject);
        }
    }
}

/// <summary>What the placeholder screens share: the request, the open flag, back closes the screen.</summary>
public abstract class PlaceholderScreenBase : Component, IScreen
{
    protected PlaceholderNavigation? Navigator { get; private set; }

    public ScreenRequest Request { get; private set; } = new("Screen");

    public bool IsOpen { get; private set; }

    internal void Open(PlaceholderNavigation navigator, ScreenRequest request)
    {
        Navigator = navigator;
        Request = request;
        IsOpen = true;
    }

    internal void MarkClosed() => IsOpen = false;

    public virtual void OnAndroidBackPressed() => Navigator?.Pop();

    protected static void DrawCentered(DrawList list, ITextMeasurer text, FontHandle font, string value, float y, float size, Color color)
    {
        var m = text.Measure(font, value, size);
        list.Text(font, value, new Vector2((TitleScreenView.Width - m.X) / 2f, y), size, color);
    }
}

/// <summary>A full screen with its name in the middle (and a second line when there is one).</summary>
public class PlaceholderScreen : PlaceholderScreenBase, IDrawable
{
    protected static readonly Color Top = Color.FromHex("#1A1442");
    protected static readonly Color Bottom = Color.FromHex("#3B2470");
    protected static readonly Color Soft = Color.FromHex("#D9CCFF");

    /// <summary>The second line; the registry's game count on the main menu.</summary>
    protected virtual string? Detail
    {
        get
        {
            if (Request.Screen != Screens.MainMenu || GameManager.InstanceIn(Scene) is not { } games)
            {
                return null;
            }

            var n = games.Games.Count;
            return n == 1 ? "1 game" : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " games";
        }
    }

    /// <summary>The screen's title line.</summary>
    public virtual string Caption => Request.Screen;

    public void Draw(DrawList list)
    {
        if (Scene.TextMeasurer is not { } text)
        {
            return;
        }

        list.Gradient(new RectF(0, 0, TitleScreenView.Width, TitleScreenView.Height), Top, Bottom, vertical: true);
        var bold = text.DefaultFont(bold: true);
        DrawCentered(list, text, bold, Caption, 820f, 96f, Color.White);
        if (Detail is { } detail)
        {
            DrawCentered(list, text, text.DefaultFont(bold: false), detail, 960f, 52f, Soft);
        }
    }
}

/// <summary>The in-game and tutorial placeholders: "Game {id}" / "Tutorial {id}"; a notification switches the game.</summary>
public class GamePlaceholderScreen : PlaceholderScreen, IGameScreen
{
    private string? gameId;

    public string GameId => gameId ?? Request.GameId ?? string.Empty;

    public override string Caption => Request.Screen + " " + GameId;

    public void HandleNotification(string gameId) => this.gameId = gameId;
}

/// <summary>"Update required": the server refused this version; the key Enter opens the store address.</summary>
public class UpdatePlaceholderScreen : PlaceholderScreen
{
    protected override string? Detail => "Please install the new version";

    protected override void Update()
    {
        if (Scene.Input.GetKeyDown(Kolvane.Engine.Hosting.Key.Enter) && Navigator is { } nav && !string.IsNullOrEmpty(nav.updateUrl))
        {
            nav.OpenUrl?.Invoke(nav.updateUrl);
        }
    }

    /// <summary>The update notice stays: the back key does nothing here.</summary>
    public override void OnAndroidBackPressed()
    {
    }
}
