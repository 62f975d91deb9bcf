using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand.Ads;

namespace Kolvane.Board;

/// <summary>
/// One interstitial chance with the game connection's queue held until it completes: the hold ends with the
/// completion, or earlier when its owner goes away (a later completion of an abandoned chance changes nothing).
/// </summary>
public sealed class InterstitialHold
{
    private long generation;

    public bool IsHolding { get; private set; }

    /// <summary>Asks the game's ad front for an interstitial at <paramref name="placement"/>, unless the server switched them off.</summary>
    public void Show(Scene scene, string placement)
    {
        if (!UserDatabaseManager.Require(scene).IsInterstitialsEnabled)
        {
            return;
        }

        if (KolvaneAdManager.Optional(scene) is not { } front)
        {
            return;
        }

        var mine = ++generation;
        IsHolding = true;
        if (GameServerConnection.Optional(scene) is { } connection)
        {
            connection.IsInterstitialShowed = true;
        }

        front.ShowInterstitial(placement, () =>
        {
            if (mine == generation)
            {
                Release(scene);
            }
        });
    }

    public void Release(Scene scene)
    {
        if (!IsHolding)
        {
            return;
        }

        IsHolding = false;
        generation++;
        if (GameServerConnection.Optional(scene) is { } connection)
        {
            connection.IsInterstitialShowed = false;
        }
    }
}
