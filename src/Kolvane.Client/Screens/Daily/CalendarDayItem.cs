using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Screens.Daily;

/// <summary>
/// One day of the calendar: its number, its state (locked, ready, in progress with the share of the board done,
/// passed), a switch in the calendar's toggle group, and whether it is today.
/// </summary>
public class CalendarDayItem : Component
{
    public sealed class DailyChallengeUIState : UIState<DailyChallengeState>
    {
    }

    /// <summary>Raised when the player turns the day on (turning off raises nothing).</summary>
    public event Action<CalendarDayItem>? Selected;

    public DailyChallengeUIState dailyChallengeUIState = new();
    public Toggle? toggle;
    public Text? readyToStartText;
    public Text? lockedText;
    public Image? inProgressFillImage;

    /// <summary>Shown on today's cell; optional.</summary>
    public SceneObject? todayMarker;

    private DailyChallengeState dailyChallengeState;
    private bool listening;

    /// <summary>The day shown (the minimum date for a blank cell).</summary>
    public DateTime Date { get; private set; } = DateTime.MinValue;

    /// <summary>The share of the board done that the item shows (0..1).</summary>
    public float CompletionPercentage { get; private set; }

    /// <summary>The day's state; setting it also sets the look.</summary>
    public DailyChallengeState State
    {
        get => dailyChallengeState;
        set
        {
            dailyChallengeState = value;
            dailyChallengeUIState.SetState(value);
        }
    }

    /// <summary>The item is on (the chosen day).</summary>
    public bool IsSelected => toggle?.IsOn == true;

    /// <summary>The player may choose this day.</summary>
    public bool IsSelectable => toggle is { Interactable: true } && IsActiveAndEnabled;

    protected override void Awake() => Listen();

    private void Listen()
    {
        if (listening || toggle is null)
        {
            return;
        }

        toggle.OnValueChanged.AddListener(OnToggle);
        listening = true;
    }

    private void OnToggle(bool isOn)
    {
        if (isOn)
        {
            Selected?.Invoke(this);
        }
    }

    /// <summary>Shows <paramref name="date"/> in <paramref name="state"/>, in the group, with its completion.</summary>
    public void Initialize(DateTime date, DailyChallengeState state, ToggleGroup? toggleGroup, float completionPercentage, bool isToday = false)
    {
        Listen();
        Date = date;
        var text = state == DailyChallengeState.Passed || state == DailyChallengeState.None
            ? string.Empty
            : date.Day.ToString(CultureInfo.InvariantCulture);
        if (readyToStartText is not null)
        {
            readyToStartText.Value = text;
        }

        if (lockedText is not null)
        {
            lockedText.Value = text;
        }

        if (toggle is not null)
        {
            toggle.Group = toggleGroup;
            toggle.Interactable = state is not (DailyChallengeState.Passed or DailyChallengeState.Locked or DailyChallengeState.None);
        }

        CompletionPercentage = Math.Clamp(float.IsFinite(completionPercentage) ? completionPercentage : 0f, 0f, 1f);
        if (inProgressFillImage is not null)
        {
            inProgressFillImage.FillAmount = CompletionPercentage;
        }

        todayMarker?.SetActive(isToday && state != DailyChallengeState.None);
        State = state;
    }

    /// <summary>Turns the day on (raises <see cref="Selected"/>).</summary>
    public void Select()
    {
        if (toggle is not null)
        {
            toggle.IsOn = true;
        }
    }

    /// <summary>Turns the day off.</summary>
    public void Deselect()
    {
        if (toggle is not null)
        {
            toggle.IsOn = false;
        }
    }

    public void Enable() => SceneObject.SetActive(true);

    public void Disable() => SceneObject.SetActive(false);
}
