using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Board.Tutorial;

/// <summary>
/// Playing the tutorial again on request (the settings' entry): the tutorial game is asked of the server, which
/// starts a played one over, and the tutorial screen replaces the screens once it arrives. One request is pending
/// at a time per scene; asking again while it is pending only sends the request again.
/// </summary>
public sealed class TutorialReplay
{
    private Action<GameData>? pending;

    /// <summary>Asks for the tutorial; false when it cannot be asked for now (no connection, no registry).</summary>
    public static bool Start(Scene scene, INavigation navigation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(navigation);
        var games = GameManager.Require(scene);
        var facade = GameServerFacade.Require(scene);
        if (games is null || facade is null || facade.Connection?.IsConnected != true)
        {
            return false;
        }

        var replay = SceneLocal.Get<TutorialReplay>(scene);
        if (replay is null)
        {
            replay = new TutorialReplay();
            SceneLocal.Set(scene, replay);
        }

        if (replay.pending is null)
        {
            Action<GameData>? handler = null;
            handler = data =>
            {
                if (data.Status != GameData.StatusTutorial || data.GameId is not { } id)
                {
                    return;
                }

                games.OnTutorialGameFound -= handler;
                replay.pending = null;
                navigation.PopToRoot();
                navigation.Replace<InGameScreenTutorial, InGameScreenIntent>(new InGameScreenIntent(id));
            };
            replay.pending = handler;
            games.OnTutorialGameFound += handler;
        }

        facade.RequestTutorialGame();
        return true;
    }
}
