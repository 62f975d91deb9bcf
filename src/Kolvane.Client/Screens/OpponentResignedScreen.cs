using Kolvane.Domain;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>The opponent resigned: its button (and the back key) leads to the result screen, which replaces the board.</summary>
public class OpponentResignedScreen : UIScreen<InGameScreenIntent>
{
    public Game? game;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var games = GameManager.Require(Scene);
        game = Intent is { } intent && games.Games.TryGetValue(intent.GameId, out var g) ? g : null;
    }

    public void ShowResultScreen() => ResultScreen.Open(Navigation, Intent?.GameId ?? string.Empty, game?.gameData.Win == true, replaceGameScreen: true);

    public override void OnAndroidBackPressed() => ShowResultScreen();
}
