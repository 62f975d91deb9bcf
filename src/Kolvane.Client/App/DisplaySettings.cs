using Kolvane.Engine;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Ostrand;

/// <summary>
/// The player's display settings, stored in the profile's preferences and applied to the scene at once: the text
/// size (100, 125 or 150 %; every label re-lays), the high-contrast look (a change of the frame's colours) and
/// reduced motion (waves, count-ups and screen transitions show their end state at once; what they show is the same).
/// </summary>
public sealed class DisplaySettings
{
    public const string TextSizeKey = "display_text_size";
    public const string HighContrastKey = "display_high_contrast";
    public const string ReduceMotionKey = "display_reduce_motion";

    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    private readonly Scene scene;

    private DisplaySettings(Scene scene) => this.scene = scene;

    /// <summary>The settings of <paramref name="scene"/> (created on first use).</summary>
    public static DisplaySettings For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = SceneLocal.Get<DisplaySettings>(scene);
        if (settings is null)
        {
            settings = new DisplaySettings(scene);
            SceneLocal.Set(scene, settings);
        }

        return settings;
    }

    private TypedPreferences Prefs => OSTPlayerPrefs.For(scene);

    /// <summary>Raised after any setting changed (and was applied).</summary>
    public event Action? Changed;

    /// <summary>The text size in percent; a stored value that is not offered reads as 100.</summary>
    public int TextSizePercent
    {
        get
        {
            var v = Prefs.GetInt(TextSizeKey, 100);
            return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
        }
        set
        {
            if (Array.IndexOf(TextSizes, value) < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not an offered text size.");
            }

            Store(TextSizeKey, value);
        }
    }

    public bool HighContrast
    {
        get => Prefs.GetInt(HighContrastKey, 0) == 1;
        set => Store(HighContrastKey, value ? 1 : 0);
    }

    public bool ReduceMotion
    {
        get => Prefs.GetInt(ReduceMotionKey, 0) == 1;
        set => Store(ReduceMotionKey, value ? 1 : 0);
    }

    private void Store(string key, int value)
    {
        if (Prefs.GetInt(key, int.MinValue) == value)
        {
            return;
        }

        Prefs.SetInt(key, value);
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Puts the stored settings into effect on the scene.</summary>
    public void Apply()
    {
        UiSystem.For(scene).TextScale = TextSizePercent / 100f;
        scene.DrawFilter = HighContrast ? Kolvane.Engine.Rendering.HighContrast.Apply : null;
        scene.ReducedMotion = ReduceMotion;
    }
}
