/*
 * Lists named steps that each return to the root screen and then show one device page, so none
 * depends on the page before it. The driver runs a step, waits for the screen to settle and uses
 * the name for the picture file.
 */
using Kolvane.App;
using Kolvane.Device;
using Kolvane.Network;

namespace Kolvane.Desktop.Showcase;

/// <summary>The showcase pages of the device services: the debug screen, the rating dialog, the notification question and banner.</summary>
public static class DeviceShowcase
{
    public static IEnumerable<(string Name, Action Act)> Steps(ClientScene client) =>
    [
        ("debug", () =>
        {
            client.Navigation.PopToRoot();
            client.Navigation.Push<DebugInfoScreen>();
        }),
        ("review", () =>
        {
            client.Navigation.PopToRoot();
            client.Navigation.Push<ReviewScreen>();
            // The form is filled in only if the review screen really ended up on top, and each
            // field only if it is present.
            if (client.Navigation.TopScreen is ReviewScreen review)
            {
                if (review.stars is { } stars) { stars.Value = 4; } if (review.commentField is { } comment) { comment.Text = "Great duels with my friends!"; } }
        }),
        ("notification-permission", () =>
        {
            client.Navigation.PopToRoot();
            client.Navigation.Push<PushPermissionScreen>();
        }),
        ("notification-banner", () =>
        {
            client.Navigation.PopToRoot();
            // The banner is a component looked up in the scene, not a pushed screen; if none is
            // found, the step shows only the root screen.
            var banner = client.Scene.FindComponent<PushBanner>();
            banner?.Show(new PushNotificationRecord
            {
                Id = 1,
                Kind = "your_turn",
                Title = "Your turn",
                Body = "Bruno Costa has played. It's your move!",
                Data = new Dictionary<string, string> { ["game_id"] = "g-your-1" },
            });
        }),
    ];
}
