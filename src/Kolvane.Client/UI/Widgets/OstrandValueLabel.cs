using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;

namespace Ostrand.UI;

/// <summary>
/// A number label that counts up (or down) to a new value over <see cref="duration"/> seconds, optionally with a
/// "+N" pop-up (<see cref="notificationLabel"/>) showing the whole change since the run of counts began.
/// </summary>
public class OstrandValueLabel : Component
{
    /// <summary>The value written before anything was shown.</summary>
    public const long NothingWritten = int.MinValue;

    /// <summary>Optional pop-up that shows the change.</summary>
    public OstrandValueNotificationLabel? notificationLabel;

    /// <summary>Length of the count animation in seconds.</summary>
    public float duration = 0.2f;

    /// <summary>Wrap the text in a monospace tag of <see cref="monospaceWidth"/> em.</summary>
    public bool monospaceFont;

    /// <summary>Group the digits with "," (invariant culture, whatever the device language).</summary>
    public bool useCommaSeparatorFormat;

    public float monospaceWidth;

    /// <summary>Raised when the shown value changes (not for the first value shown).</summary>
    public readonly UiEvent onValueChanged = new();

    protected bool displayNotification;
    protected long initialValue;
    protected long startingValue;
    protected long previousValue = NothingWritten;
    protected long currentValue;
    protected long targetValue;
    protected bool isUpdating;
    protected float elapsedTime;
    protected string currentValueString = string.Empty;
    private Text? label;

    /// <summary>The text component (the one on the same object unless set).</summary>
    public Text? Label
    {
        get => label ??= GetComponent<Text>();
        set => label = value;
    }

    /// <summary>The value now shown.</summary>
    public long CurrentValue => currentValue;

    /// <summary>The value being counted to.</summary>
    public long TargetValue => targetValue;

    /// <summary>True while a count runs.</summary>
    public bool IsUpdating => isUpdating;

    /// <summary>The text last written.</summary>
    public string CurrentValueString => currentValueString;

    protected override void Awake() => displayNotification = notificationLabel is not null;

    public void SetValue(int value, bool animate) => SetValue((long)value, animate);

    /// <summary>
    /// Shows <paramref name="value"/>: with <paramref name="animate"/> (and the label active in the scene) counts to it,
    /// otherwise writes it at once. A count already running goes on from the value shown towards the new target over
    /// a full <see cref="duration"/>.
    /// </summary>
    public void SetValue(long value, bool animate)
    {
        startingValue = currentValue;
        targetValue = value;
        if (animate && SceneObject.ActiveInHierarchy)
        {
            if (displayNotification && notificationLabel is not null)
            {
                if (!isUpdating)
                {
                    initialValue = startingValue;
                }

                notificationLabel.ShowValue(targetValue - initialValue);
            }

            elapsedTime = 0f;
            if (!isUpdating)
            {
                StartRoutine(Count);
            }

            return;
        }

        currentValue = targetValue;
        WriteText();
    }

    private async Task Count()
    {
        isUpdating = true;
        while (elapsedTime < duration)
        {
            var fraction = elapsedTime / duration;
            currentValue = startingValue + (long)Math.Floor(fraction * (double)(targetValue - startingValue));
            WriteText();
            elapsedTime += Scene.Time.DeltaTime;
            await Wait.NextFrame(this);
        }

        if (displayNotification && notificationLabel is { HasCloseAnimation: true })
        {
            notificationLabel.HideValue();
        }

        await Wait.NextFrame(this);
        currentValue = targetValue;
        WriteText();
        isUpdating = false;
    }

    /// <summary>Writes <see cref="currentValue"/> unless it is what was written last.</summary>
    protected void WriteText()
    {
        if (currentValue == previousValue)
        {
            return;
        }

        var text = useCommaSeparatorFormat
            ? string.Format(CultureInfo.InvariantCulture, "{0:n0}", currentValue)
            : string.Format(CultureInfo.InvariantCulture, "{0}", currentValue);
        if (monospaceFont)
        {
            text = "<mspace=" + monospaceWidth.ToString(CultureInfo.InvariantCulture) + "em>" + text;
        }

        currentValueString = text;
        if (Label is { } t)
        {
            t.Value = text;
        }

        var first = previousValue == NothingWritten;
        previousValue = currentValue;
        if (!first)
        {
            onValueChanged.Invoke();
        }
    }
}

/// <summary>The "+N" pop-up of a value label: positive changes with a plus sign, negative ones with their minus.</summary>
public class OstrandValueNotificationLabel : Component
{
    public Text? label;
    public AnimationClip? offAnimation;
    public AnimationClip? openAnimation;
    public AnimationClip? closeAnimation;
    public Color positiveColour = Color.White;
    public Color negativeColour = Color.White;

    protected bool hasCloseAnimation;

    /// <summary>The clip player on the object (automatic play switched off).</summary>
    protected ClipPlayer? animationComponent;

    public bool HasCloseAnimation => hasCloseAnimation;

    /// <summary>The text last shown.</summary>
    public string ShownText => label?.Value ?? string.Empty;

    protected override void Awake()
    {
        label ??= GetComponent<Text>() ?? GetComponentInChildren<Text>(includeInactive: true);
        hasCloseAnimation = closeAnimation is not null;
        animationComponent = GetComponent<ClipPlayer>() ?? SceneObject.AddComponent<ClipPlayer>();
        animationComponent.PlayAutomatically = false;
        PlayClip(offAnimation);
    }

    /// <summary>Shows a change; 0 shows nothing.</summary>
    public void ShowValue(long value)
    {
        if (value == 0)
        {
            return;
        }

        if (label is not null)
        {
            if (value > 0)
            {
                label.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
                label.Color = positiveColour;
            }
            else
            {
                label.Value = value.ToString(CultureInfo.InvariantCulture);
                label.Color = negativeColour;
            }
        }

        PlayClip(openAnimation);
    }

    /// <summary>Plays the close clip, if there is one.</summary>
    public void HideValue()
    {
        if (hasCloseAnimation)
        {
            PlayClip(closeAnimation);
        }
    }

    private void PlayClip(AnimationClip? clip)
    {
        if (clip is null || animationComponent is null)
        {
            return;
        }

        animationComponent.Stop();
        if (!animationComponent.HasClip(clip.Name))
        {
            animationComponent.AddClip(clip);
        }

        _ = animationComponent.Play(clip.Name);
    }
}
