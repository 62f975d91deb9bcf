/*
 * Polls the keyboard each frame and turns a key press into one capture at a time. TakeScreenshot
 * prepares the folder and a free name and hands the path to the IScreenCapture; the result is
 * queued to the main thread, where Saved updates the state, shows the toast and informs the
 * application. Update also counts down the toast. Build creates the component together with its
 * initially hidden toast.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;
using Ostrand;

namespace Kolvane.Device;

/// <summary>
/// F12 and PrintScreen save the window as a PNG in the pictures folder, show a short confirmation and then tell the
/// application that a screenshot was taken (which the duel turns into the screenshot notice).
/// </summary>
public sealed class ScreenshotService : Component
{
    public const float ToastSeconds = 2.5f;

    public IScreenCapture? capture;
    public string folder = string.Empty;
    public SceneObject? toast;
    public Text? toastText;

    /// <summary>
    /// Seconds until the toast is hidden; zero or less means no countdown is running.
    /// </summary>
    private float toastLeft;
    /// <summary>
    /// Held from the start of a capture until Saved runs on the main thread; requests in between
    /// are refused with false.
    /// </summary>
    private bool busy;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The last file written.</summary>
    public string? LastSavedPath { get; private set; }

    public int SavedCount { get; private set; }

    protected override void Update()
    {
        var keys = Scene.Input.KeysDown;
        // Both keys pressed in the same frame give one screenshot.
        if (keys.Contains(Key.F12) || keys.Contains(Key.PrintScreen))
        {
            TakeScreenshot();
        }

        if (toastLeft > 0)
        {
            // Unscaled time keeps the toast's duration independent of the game's time scale.
            toastLeft -= Scene.Time.UnscaledDeltaTime;
            if (toastLeft <= 0)
            {
                toast?.SetActive(false);
            }
        }
    }

    /// <summary>Saves the window (at the end of this frame) under a new name; one at a time.</summary>
    public bool TakeScreenshot()
    {
        // The folder is empty until it is set, and the service then does nothing, without a
        // message.
        if (capture is null || busy || folder.Length == 0)
        {
            return false;
        }

        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = NextPath(folder, Clock.GetLocalNow().DateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Screenshot folder " + folder + " is not usable: " + e.Message, LogGroups.System);
            ShowToast("Could not save the screenshot.");
            return false;
        }

        // Set before the call because a capture may finish inside it, as RasterScreenCapture does.
        busy = true;
        var scene = Scene;
        // The capture may report from another thread or much later, so the result is queued on the
        // scene held in the local rather than read from the component at that point.
        capture.Capture(path, ok => scene.MainThread.Enqueue(() => Saved(path, ok)));
        return true;
    }

    /// <summary>"Kolvane 2026-12-25 14-03-07.png", with " (2)", " (3)" … when that name is taken.</summary>
    public static string NextPath(string folder, DateTime local)
    {
        // Names are precise to the second, so two shots within one second share a stem and the
        // loop below separates them. The invariant culture keeps the digits and calendar the same
        // on each computer.
        var stem = "Kolvane " + local.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        // Starts at 2 because the plain name counts as the first: with "X.png" and "X (2).png"
        // present, the result is "X (3).png".
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
        }

        return path;
    }

    private void Saved(string path, bool ok)
    {
        busy = false;
        // The component can be destroyed while a capture is under way; the toast and the
        // application are then left alone.
        if (!IsAlive)
        {
            return;
        }

        if (!ok)
        {
            ShowToast("Could not save the screenshot.");
            return;
        }

        LastSavedPath = path;
        SavedCount++;
        // Shows just the last folder and the file name: "/home/me/Pictures/Kolvane/X.png" reads
        // "Kolvane/X.png".
        ShowToast("Screenshot saved to " + Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path));
        KolvaneApplication.Require(Scene).OnScreenshotCaptured(path);
    }

    private void ShowToast(string message)
    {
        if (toast is null)
        {
            return;
        }

        if (toastText is not null)
        {
            toastText.Value = message;
        }

        toast.SetActive(true);
        toast.SetAsLastSibling();
        // A new message restarts the full time, even when an earlier toast is still up.
        toastLeft = ToastSeconds;
    }

    public static ScreenshotService Build(SceneObject parent, IScreenCapture? capture, string folder)
    {
        var holder = UiKit.Rect(parent, "Screenshots").Stretch().SceneObject;
        var service = holder.AddComponent<ScreenshotService>(s =>
        {
            s.capture = capture;
            s.folder = folder;
        });
        var pill = UiKit.Surface(holder, "Toast", Palette.Ink.WithAlpha(0.92f), Radius.Medium, Elevation.Low);
        // Keeps the toast from taking taps meant for what lies beneath it.
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(940, 110), new Vector2(0.5f, 0));
        service.toastText = UiKit.Label(pill.SceneObject, "Text", string.Empty, Typography.BodyStrong, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        service.toastText.RectTransform.Stretch(24, 0, 24, 0);
        service.toast = pill.SceneObject;
        // Only the pill is switched off; the holder stays active because it carries the service,
        // whose Update has to keep running.
        pill.SceneObject.SetActive(false);
        return service;
    }
}
