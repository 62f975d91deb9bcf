using Ostrand;

namespace Kolvane.Domain;

/// <summary>Whether the player still has to play the tutorial: the preference "tutorial" (1 = yes, the default).</summary>
public class TutorialManager : SceneSingleton<TutorialManager>
{
    public const string TutorialKey = "tutorial";

    /// <summary>
    /// Whether this build offers the tutorial game. While it does not, no tutorial is ever needed, so start-up
    /// routes to the main menu instead of waiting for a tutorial game that will not come.
    /// </summary>
    public bool tutorialAvailable = true;

    public TypedPreferences? Preferences { get; set; }

    private TypedPreferences Prefs => Preferences ?? OSTPlayerPrefs.For(Scene);

    public bool IsNeedTutorial
    {
        get => tutorialAvailable && Prefs.GetInt(TutorialKey, 1) == 1;
        set
        {
            if (value == (Prefs.GetInt(TutorialKey, 1) == 1))
            {
                return;
            }

            Prefs.SetInt(TutorialKey, value ? 1 : 0);
        }
    }
}
