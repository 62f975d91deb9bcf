using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand;
using Ostrand.Ads;

namespace Kolvane.Ads;

/// <summary>
/// "Watch a video for one energy": offered beside the energy meter while it is not full. The reward is granted by
/// the server once the rewarded ad has played to its end; an ad closed early gives nothing.
/// </summary>
public sealed class RewardedEnergyOffer : Component
{
    public const string Placement = "energy";

    public ThemedButton? button;
    public Text? status;

    private bool waiting;

    /// <summary>The outcomes of the shows started here, in order (true = rewarded).</summary>
    public List<bool> Outcomes { get; } = new();

    protected override void Update()
    {
        var energy = KolvaneEnergyManager.Require(Scene);
        var ads = AdManager.Optional(Scene);
        var wanted = ads is not null && energy.MaxEnergyCount > 0 && energy.CurrentEnergyCount < energy.MaxEnergyCount;
        if (button is not null && button.Button.SceneObject.Active != wanted)
        {
            button.Button.SceneObject.SetActive(wanted);
        }

        if (button is not null)
        {
            button.Button.Interactable = !waiting;
        }
    }

    public void OnClickWatch()
    {
        if (waiting || AdManager.Optional(Scene) is not { } ads)
        {
            return;
        }

        if (!ads.HasCachedRewardedVideo)
        {
            SetStatus("No video right now. Try again in a moment.");
            ads.RequestRewardedVideo(false);
            return;
        }

        waiting = true;
        var before = KolvaneEnergyManager.Require(Scene).CurrentEnergyCount;
        ads.ShowRewardedVideo(Placement, rewarded =>
        {
            waiting = false;
            Outcomes.Add(rewarded);
            SetStatus(rewarded ? "+1 energy on its way." : "Closed early: no energy this time.");
            Logger.Log("Rewarded energy video: " + (rewarded ? "watched" : "closed early") + ", energy was "
                + before.ToString(CultureInfo.InvariantCulture), LogGroups.Advertising);
        });
    }

    private void SetStatus(string text)
    {
        if (status is not null)
        {
            status.Value = text;
        }
    }

    /// <summary>The button and its status line, in a layout row.</summary>
    public static RewardedEnergyOffer Build(SceneObject row)
    {
        var offer = row.AddComponent<RewardedEnergyOffer>();
        var b = LobbyKit.SmallButton(row, "WatchVideoButton", "Video: +1", ButtonVariant.Secondary, 280);
        b.Button.OnClick.AddListener(offer.OnClickWatch);
        offer.button = b;
        return offer;
    }
}
