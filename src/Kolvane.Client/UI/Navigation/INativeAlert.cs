namespace Ostrand.UI;

/// <summary>
/// The platform's alert dialog. On the desktop it is an in-app modal drawn above every screen
/// (<see cref="InAppAlert"/>); the navigator uses it when native popups are chosen.
/// </summary>
public interface INativeAlert
{
    /// <summary>A dialog with two buttons; <paramref name="done"/> gets true for the yes button, false for any other end.</summary>
    void ShowDialog(string title, string? message, string yesText, string noText, Action<bool> done);

    /// <summary>A message with one button; <paramref name="done"/> runs when it is closed in any way.</summary>
    void ShowMessage(string title, string? message, string okText, Action done);
}
