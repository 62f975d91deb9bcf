using System.Numerics;
using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Ostrand.UI;

namespace Kolvane.Desktop.Gallery;

/// <summary>
/// A popup over a screen (<c>--gallery popup</c>): the game's main menu, over the showcase's sample data, with the
/// standard popup pushed on top through the real navigator. Its buttons close the popup, which comes back a moment
/// later; Escape is the back key.
/// </summary>
public static class PopupPage
{
    public static Scene Build()
    {
        var (scene, client, _) = Showcase.LobbyShowcase.SampleClient("Popup");
        using (scene.Enter())
        {
            scene.CreateObject("PopupPageDriver").AddComponent<PopupPageDriver>(d => d.Client = client);
        }
        return scene;
    }

    /// <summary>The popup the page shows.</summary>
    public static SimplePopupIntent LeaveIntent() => new()
    {
        Title = "Leave the game?",
        Message = "Your duels wait for you. Your opponents can still play their turns while you are away.",
        NoButtonText = "Stay",
        YesButtonText = "Leave",
    };
}

/// <summary>Opens the sample main menu and, shortly after, the popup over it; opens the popup again after it was closed.</summary>
internal sealed class PopupPageDriver : Component
{
    public const float ReopenSeconds = 1.5f;

    public ClientScene? Client;

    public const float FirstSeconds = 0.6f;

    private float closedFor;
    private bool shownOnce;

    protected override void Start()
    {
        if (Client is not null)
        {
            Showcase.LobbyShowcase.OpenSampleMainMenu(Client);
        }
    }

    protected override void Update()
    {
        if (Client?.Navigation is not { } navigation)
        {
            return;
        }

        if (navigation.TopScreen is not MainMenuScreen || navigation.IsInputDisabled)
        {
            closedFor = 0;
            return;
        }
        closedFor += Scene.Time.UnscaledDeltaTime;
        if (closedFor < (shownOnce ? ReopenSeconds : FirstSeconds))
        {
            return;
        }

        shownOnce = true;
        closedFor = 0;
        navigation.ShowPopup<SimplePopup>(PopupPage.LeaveIntent());
    }
}
