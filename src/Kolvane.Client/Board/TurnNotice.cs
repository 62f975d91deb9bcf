using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Board;

/// <summary>
/// A short line over the turn timer that tells the player what became of their turn: waiting for the connection,
/// sent, or run out. It stays until replaced or hidden, or for the seconds it was shown for.
/// </summary>
public class TurnNotice : Component
{
    public const string HeldText = "No connection: turn kept, sent when back";
    public const string TimeUpText = "Time's up!";
    public const string RanOutOfflineText = "Time's up: the turn ran out while offline";
    public const string RanOutText = "Time's up: your turn arrived too late";

    /// <summary>Seconds a passing notice shows.</summary>
    public const float ShowSeconds = 4f;

    public enum NoticeKind
    {
        None = 0,
        /// <summary>Waiting: the turn is kept for the connection.</summary>
        Waiting = 1,
        /// <summary>The turn's time is over.</summary>
        TimeUp = 2,
    }

    public sealed class NoticeUIState : UIState<NoticeKind>
    {
    }

    /// <summary>The visible part (hidden while there is no notice).</summary>
    public SceneObject? content;
    public Text? label;
    public NoticeUIState uiState = new();

    private float left;

    /// <summary>The text shown, empty when hidden.</summary>
    public string Message { get; private set; } = string.Empty;

    public NoticeKind Kind { get; private set; }

    public bool IsShown => content is { Active: true };

    /// <summary>Shows <paramref name="text"/>: for <paramref name="seconds"/> of unscaled time, or until replaced or hidden when 0.</summary>
    public void Show(string text, NoticeKind kind, float seconds = 0f)
    {
        Message = text ?? string.Empty;
        Kind = kind;
        left = seconds;
        if (label is not null)
        {
            label.Value = Message;
        }

        uiState.SetState(kind);
        content?.SetActive(true);
    }

    public void Hide()
    {
        Message = string.Empty;
        Kind = NoticeKind.None;
        left = 0f;
        content?.SetActive(false);
    }

    protected override void Update()
    {
        if (left <= 0f || !IsShown)
        {
            return;
        }

        left -= Scene.Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            Hide();
        }
    }
}
