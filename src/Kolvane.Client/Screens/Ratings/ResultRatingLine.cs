using Kolvane.Board.Replay;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Ratings;

/// <summary>
/// The result screen's rating line: the player's new rating and its change in this game, once the server has told
/// it (games that are not rated show none), and the button that opens the game's replay.
/// </summary>
public class ResultRatingLine : Component
{
    public ResultScreen? screen;
    public SceneObject? panel;
    public Text? ratingText;
    public Text? changeText;
    public Image? changeBadge;
    public Color gainColor = Color.White;
    public Color lossColor = Color.White;
    public Color evenColor = Color.White;

    private RatingsManager? ratings;
    private string shownGame = string.Empty;
    private bool asked;

    /// <summary>The change shown, or null while none is known.</summary>
    public RatingChangeData? Shown { get; private set; }

    private readonly Subscriptions whileEnabled = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        // An offline duel (the desktop's duel shots) has no ratings: the line stays hidden.
        ratings = RatingsManager.Optional(Scene);
        whileEnabled.Clear();
        whileEnabled.On(ratings, r => r.OnRatingChanged += OnChanged, r => r.OnRatingChanged -= OnChanged);
        shownGame = string.Empty;
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        whileEnabled.Clear();
        ratings = null;
    }

    protected override void LateUpdate()
    {
        if ((screen?.GameId ?? string.Empty) != shownGame)
        {
            Refresh();
        }
    }

    private void OnChanged(RatingChangeData change)
    {
        if (change.GameId == screen?.GameId)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var gameId = screen?.GameId ?? string.Empty;
        if (gameId != shownGame)
        {
            asked = false;
        }

        shownGame = gameId;
        Shown = gameId.Length == 0 ? null : ratings?.ChangeOf(gameId);
        panel?.SetActive(Shown is not null);
        if (Shown is null)
        {
            // A result opened later (from the finished games) asks for its game's change once.
            if (!asked && gameId.Length > 0 && ratings is not null)
            {
                asked = true;
                ratings.RequestOwnRating(gameId);
            }

            return;
        }

        if (ratingText is not null)
        {
            ratingText.Value = "Rating " + Shown.Rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (changeText is not null)
        {
            changeText.Value = RatingTexts.Signed(Shown.Change);
        }

        if (changeBadge is not null)
        {
            changeBadge.Color = Shown.Change > 0 ? gainColor : Shown.Change < 0 ? lossColor : evenColor;
        }
    }

    /// <summary>Opens the replay of the game over the result.</summary>
    public void OnClickReplay()
    {
        var gameId = screen?.GameId;
        if (string.IsNullOrEmpty(gameId) || screen?.Navigation is not { } nav)
        {
            return;
        }

        nav.Push<InGameScreenReplay, InGameScreenIntent>(new InGameScreenIntent(gameId), animated: true);
    }
}

/// <summary>Opening a finished game's replay from its cell in the main menu.</summary>
public static class GameCellReplay
{
    public static void OpenReplay(this GameCell cell)
    {
        if (cell.Navigation is { } nav && cell.GameId.Length > 0 && cell.Model is { IsGameFinished: true })
        {
            nav.Push<InGameScreenReplay, InGameScreenIntent>(new InGameScreenIntent(cell.GameId), animated: true);
        }
    }
}
