/*
 * Holds the clipboard text in a field, starting empty and refusing null.
 */
namespace Kolvane.Engine.Platform;

public sealed class InMemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value ?? throw new ArgumentNullException(nameof(value));
}
