using Kolvane.Engine.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Profile;

/// <summary>
/// Display settings, opened from the settings: the text size (three choices), the high-contrast look and reduced
/// motion. Each change is stored in the profile and applied at once.
/// </summary>
public class DisplaySettingsScreen : UIScreen<EmptyIntent>
{
    /// <summary>One toggle per offered text size, in the order of <see cref="DisplaySettings.TextSizes"/>.</summary>
    public readonly List<Toggle> textSizeToggles = new();
    public Toggle? highContrastToggle;
    public Toggle? reduceMotionToggle;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var settings = DisplaySettings.For(Scene);
        var size = settings.TextSizePercent;
        for (var i = 0; i < textSizeToggles.Count && i < DisplaySettings.TextSizes.Length; i++)
        {
            var percent = DisplaySettings.TextSizes[i];
            textSizeToggles[i].SetIsOnWithoutNotify(percent == size);
            textSizeToggles[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    DisplaySettings.For(Scene).TextSizePercent = percent;
                }
            });
        }

        if (highContrastToggle is not null)
        {
            highContrastToggle.SetIsOnWithoutNotify(settings.HighContrast);
            highContrastToggle.OnValueChanged.AddListener(on => DisplaySettings.For(Scene).HighContrast = on);
        }

        if (reduceMotionToggle is not null)
        {
            reduceMotionToggle.SetIsOnWithoutNotify(settings.ReduceMotion);
            reduceMotionToggle.OnValueChanged.AddListener(on => DisplaySettings.For(Scene).ReduceMotion = on);
        }
    }

    public override void OnAndroidBackPressed() => Navigation.Pop();
}
