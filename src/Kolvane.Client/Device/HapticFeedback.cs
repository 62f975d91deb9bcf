using Kolvane.Engine;
using Ostrand;

namespace Kolvane.Device;

/// <summary>The kinds of short vibration the UI asks for.</summary>
public enum HapticFeedbackType
{
    ImpactLight = 0,
    ImpactMedium = 1,
    ImpactHeavy = 2,
    Success = 3,
    Warning = 4,
    Failure = 5,
}

/// <summary>
/// Short vibrations for UI events. A desktop has no vibration motor, so this layer does nothing visible: it
/// keeps the requested types (newest last, at most <see cref="HistoryLimit"/>) so that tools and tests can see
/// what the game asked for, and hands each request to <see cref="Sink"/> when one is set (a game pad rumble, say).
/// </summary>
public sealed class HapticFeedback : SceneSingleton<HapticFeedback>
{
    /// <summary>How many requests are remembered.</summary>
    public const int HistoryLimit = 256;

    private readonly List<HapticFeedbackType> triggered = new();

    /// <summary>Receives every request; none by default.</summary>
    public Action<HapticFeedbackType>? Sink { get; set; }

    /// <summary>The requests so far, oldest first.</summary>
    public IReadOnlyList<HapticFeedbackType> Triggered => triggered;

    /// <summary>Asks the manager of the current scene for a vibration; nothing happens without one.</summary>
    public static void Trigger(HapticFeedbackType feedbackType) => Instance?.Play(feedbackType);

    /// <summary>Asks the manager of <paramref name="scene"/> for a vibration.</summary>
    public static void Trigger(Scene scene, HapticFeedbackType feedbackType) => Optional(scene)?.Play(feedbackType);

    /// <summary>Records one request and passes it on.</summary>
    public void Play(HapticFeedbackType feedbackType)
    {
        if (triggered.Count >= HistoryLimit)
        {
            triggered.RemoveAt(0);
        }

        triggered.Add(feedbackType);
        Sink?.Invoke(feedbackType);
    }

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearHistory() => triggered.Clear();
}
