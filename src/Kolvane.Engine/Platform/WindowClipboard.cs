using Raylib_cs;

namespace Kolvane.Engine.Platform;

/// <summary>Raylib's clipboard while a window is open (the system clipboard), an in-memory one otherwise.</summary>
public sealed class WindowClipboard : IClipboard
{
    private readonly InMemoryClipboard fallback = new();

    public string GetText()
    {
        if (!WindowOpen())
        {
            return fallback.GetText();
        }

        return Raylib.GetClipboardText_() ?? "";
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!WindowOpen())
        {
            fallback.SetText(text);
            return;
        }
        // The native side stops at NUL; such text is not meant for other programs anyway.
        Raylib.SetClipboardText(text.Replace('\0', ' '));
    }

    private static bool WindowOpen()
    {
        try
        {
            return Raylib.IsWindowReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
