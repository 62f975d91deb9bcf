/*
 * Turns the server's screenshot messages into a popup. Update follows whichever connection is in
 * use and keeps one handler on it; that handler records the notice, picks a name for the opponent
 * and pushes OpponentScreenshotScreen. Template builds the popup, whose text the screen then fills
 * in from the intent.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;

namespace Kolvane.Device;

/// <summary>Shows the notice when the server reports that an opponent took a screenshot.</summary>
public sealed class OpponentScreenshotListener : Component
{
    private IWebSocketConnection? subscribed;

    /// <summary>Notices received, in order.</summary>
    public List<ScreenshotTakenResponse> Received { get; } = new();

    protected override void Update()
    {
        var current = GameServerFacade.Require(Scene).Connection ?? GameServerConnection.Require(Scene);
        // Update runs again and again, so without this check the handler would pile up and one
        // message would open several popups.
        if (ReferenceEquals(current, subscribed))
        {
            return;
        }

        if (subscribed is not null)
        {
            subscribed.OnServerResponse -= OnServerResponse;
        }

        subscribed = current;
        if (subscribed is not null)
        {
            subscribed.OnServerResponse += OnServerResponse;
        }
    }

    protected override void OnDestroy()
    {
        // A connection that outlives this component would otherwise keep it reachable and go on
        // calling it.
        if (subscribed is not null)
        {
            subscribed.OnServerResponse -= OnServerResponse;
        }
    }

    private void OnServerResponse(ServerMessage message)
    {
        if (message.Message != MessageKinds.Screenshot || message.Screenshot is not { } notice)
        {
            return;
        }

        Received.Add(notice);
        // The stored name wins; when it is missing or empty, the message's own name is used. Id 42
        // is looked up as "42" in every culture.
        var name = UserDatabaseManager.Require(Scene).GetInfo(notice.OpponentId.ToString(CultureInfo.InvariantCulture))?.name is { Length: > 0 } known
            ? known
            : notice.Username;
        KolvaneApplication.Require(Scene).Navigation?.Push<OpponentScreenshotScreen, OpponentScreenshotIntent>(
            new OpponentScreenshotIntent(notice.OpponentId, name), animated: true);
    }

    public static Template<OpponentScreenshotScreen> Template() => new("OpponentScreenshotScreen", root =>
        PopupTemplates.Popup<OpponentScreenshotScreen>(root, IconKind.Share, Palette.Opponent, "Screenshot taken",
            "Your opponent took a screenshot of your game.", "OK", null, (s, p) =>
            {
                p.Yes.Button.OnClick.AddListener(s.OnClickClose);
                s.message = p.Message;
            }));
}
