using Kolvane.Device;
using Raylib_cs;

namespace Kolvane.Desktop;

/// <summary>
/// The desktop's haptics: a connected game pad rumbles for each feedback type, stronger and longer for the heavy
/// kinds; without a game pad the requests are only recorded.
/// </summary>
public static class GamepadRumble
{
    public const int Gamepad = 0;

    /// <summary>Motor strengths (0..1) and seconds for each type.</summary>
    public static (float Left, float Right, float Seconds) For(HapticFeedbackType type) => type switch
    {
        HapticFeedbackType.ImpactLight => (0.15f, 0.10f, 0.05f),
        HapticFeedbackType.ImpactMedium => (0.35f, 0.25f, 0.08f),
        HapticFeedbackType.ImpactHeavy => (0.70f, 0.60f, 0.12f),
        HapticFeedbackType.Success => (0.25f, 0.45f, 0.10f),
        HapticFeedbackType.Warning => (0.50f, 0.30f, 0.12f),
        HapticFeedbackType.Failure => (0.80f, 0.80f, 0.18f),
        _ => (0f, 0f, 0f),
    };

    public static void Play(HapticFeedbackType type)
    {
        if (!Raylib.IsWindowReady() || !Raylib.IsGamepadAvailable(Gamepad))
        {
            return;
        }

        var (left, right, seconds) = For(type);
        Raylib.SetGamepadVibration(Gamepad, left, right, seconds);
    }
}
