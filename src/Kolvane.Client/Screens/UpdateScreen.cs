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
}
