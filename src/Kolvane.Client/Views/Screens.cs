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
}
