using System.Globalization;
using Kolvane.Engine.UI;
using Ostrand;
using Ostrand.UI;

/// <summary>The intent of every screen that belongs to one game.</summary>
public sealed class InGameScreenIntent
{
    public string GameId { get; set; } = string.Empty;

    public InGameScreenIntent()
    {
    }

    public InGameScreenIntent(string gameId) => GameId = gameId ?? string.Empty;
}

namespace Kolvane.UI
{
    /// <summary>A screen that shows one game and can switch to another game named by a notification.</summary>
    public interface IGameScreen
    {
        string GameId { get; }

        void HandleNotification(string gameId);
    }

    /// <summary>
    /// "Update required": the server refused this version of the app. Its button opens the store page
    /// (<see cref="updateUrlAndroid"/>; <see cref="updateUrlIos"/> on iOS builds) through the platform's safe opener.
    /// The screen stays: the back key does nothing.
    /// </summary>
    public class UpdateScreen : UIScreen<EmptyIntent>
    {
        public string updateUrlAndroid = string.Empty;
        public string updateUrlIos = string.Empty;

        /// <summary>Opens an address in the system's browser or store; false when refused.</summary>
        public Func<string, bool>? OpenUrl;

        public override void OnAndroidBackPressed()
        {
        }

        /// <summary>The update button.</summary>
        public void OnClickUpdate()
        {
            if (string.IsNullOrEmpty(updateUrlAndroid) || OpenUrl is null)
            {
                Logger.LogWarning("UpdateScreen: no store address to open.", LogGroups.UI);
                return;
            }

            if (!OpenUrl(updateUrlAndroid)) Logger.LogWarning("UpdateScreen: the store address could not be opened.", LogGroups.UI);
        }
    }

    /// <summary>What the placeholder screens share: a caption and an optional second line.</summary>
    public abstract class PlaceholderScreen<TIntent> : UIScreen<TIntent> where TIntent : class
    {
        public Text? caption;
        public Text? detail;

        /// <summary>The screen's title line.</summary>
        public abstract string Caption { get; }

        /// <summary>The second line, if any.</summary>
        public virtual string? Detail => null;

        public override void OnScreenLoading()
        {
            base.OnScreenLoading();
            Refresh();
        }

        /// <summary>Writes the caption and detail lines.</summary>
        protected void Refresh()
        {
            if (caption is not null) caption.Value = Caption;
            if (detail is not null)
            {
                detail.Value = Detail ?? string.Empty;
                detail.SceneObject.SetActive(Detail is not null);
            }
        }
    }

    /// <summary>The main menu until the real one exists: says what it is and how many games the registry holds.</summary>
    public class MainMenuPlaceholderScreen : PlaceholderScreen<EmptyIntent>
    {
        public const string ScreenName = "Main menu";

        public override string Caption => ScreenName;

        public override string? Detail
        {
            get
            {
                if (GameManager.InstanceIn(Scene) is not { } games) return null;
                var n = games.Games.Count;
                return n == 1 ? "1 game" : n.ToString(CultureInfo.InvariantCulture) + " games";
            }
        }

        /// <summary>The back key leaves nothing: the menu is the root.</summary>
        public override void OnAndroidBackPressed()
        {
        }
    }

    /// <summary>A game screen until the real one exists: "Game {id}"; a notification switches the game.</summary>
    public class GamePlaceholderScreen : PlaceholderScreen<InGameScreenIntent>, IGameScreen
    {
        public const string ScreenName = "Game";

        private string? switchedTo;

        public string GameId => switchedTo ?? Intent?.GameId ?? string.Empty;

        public override string Caption => ScreenName + " " + GameId;

        public void HandleNotification(string gameId)
        {
            switchedTo = gameId;
            Refresh();
        }
    }

    /// <summary>The tutorial game until the real one exists: "Tutorial {id}".</summary>
    public class TutorialPlaceholderScreen : PlaceholderScreen<InGameScreenIntent>, IGameScreen
    {
        public const string ScreenName = "Tutorial";

        private string? switchedTo;

        public string GameId => switchedTo ?? Intent?.GameId ?? string.Empty;

        public override string Caption => ScreenName + " " + GameId;

        public void HandleNotification(string gameId)
        {
            switchedTo = gameId;
            Refresh();
        }
    }
}
