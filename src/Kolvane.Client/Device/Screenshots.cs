using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering.Raster;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.UI.Views;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>Saves what the window shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the window at <paramref name="path"/> and then calls <paramref name="done"/> (any thread) with success.</summary>
    void Capture(string path, Action<bool> done);
}

/// <summary>Where screenshots go: the user's pictures folder, else the profile's data folder.</summary>
public static class PicturesFolder
{
    public const string SubfolderName = "Kolvane";

    /// <summary>
    /// $XDG_PICTURES_DIR, else XDG_PICTURES_DIR in $XDG_CONFIG_HOME/user-dirs.dirs (or ~/.config/user-dirs.dirs),
    /// with "$HOME" expanded; only an absolute folder counts. Screenshots go into its "Kolvane" sub-folder. Without
    /// one, the "Screenshots" folder of <paramref name="dataFolder"/>.
    /// </summary>
    public static string Resolve(Func<string, string?> environment, string dataFolder, Func<string, string?>? readFile = null)
    {
        readFile ??= p => File.Exists(p) ? File.ReadAllText(p) : null;
        var home = environment("HOME");
        var pictures = Absolute(environment("XDG_PICTURES_DIR"), home);
        if (pictures is null)
        {
            var config = environment("XDG_CONFIG_HOME");
            var configDir = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config
                : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".config") : null;
            string? text = null;
            if (configDir is not null)
            {
                try
                {
                    text = readFile(Path.Combine(configDir, "user-dirs.dirs"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            pictures = Absolute(UserDirsValue(text, "XDG_PICTURES_DIR"), home);
        }

        return pictures is not null ? Path.Combine(pictures, SubfolderName) : Path.Combine(dataFolder, "Screenshots");
    }

    /// <summary>The value of <paramref name="key"/> in a user-dirs.dirs text (KEY="value" lines, # comments).</summary>
    public static string? UserDirsValue(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return value;
        }

        return null;
    }

    private static string? Absolute(string? value, string? home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value.StartsWith("$HOME", StringComparison.Ordinal))
        {
            if (string.IsNullOrEmpty(home)) return null;
            value = home + value[5..];
        }

        if (!Path.IsPathRooted(value)) return null;
        var full = Path.GetFullPath(value);
        // The home folder itself is what user-dirs uses for "disabled".
        return home is not null && string.Equals(full.TrimEnd('/'), Path.GetFullPath(home).TrimEnd('/'), StringComparison.Ordinal) ? null : full;
    }
}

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

    private float toastLeft;
    private bool busy;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The last file written.</summary>
    public string? LastSavedPath { get; private set; }

    public int SavedCount { get; private set; }

    protected override void Update()
    {
        var keys = Scene.Input.KeysDown;
        if (keys.Contains(Key.F12) || keys.Contains(Key.PrintScreen)) TakeScreenshot();
        if (toastLeft > 0)
        {
            toastLeft -= Scene.Time.UnscaledDeltaTime;
            if (toastLeft <= 0) toast?.SetActive(false);
        }
    }

    /// <summary>Saves the window (at the end of this frame) under a new name; one at a time.</summary>
    public bool TakeScreenshot()
    {
        if (capture is null || busy || folder.Length == 0) return false;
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

        busy = true;
        var scene = Scene;
        capture.Capture(path, ok => scene.MainThread.Enqueue(() => Saved(path, ok)));
        return true;
    }

    /// <summary>"Kolvane 2026-12-25 14-03-07.png", with " (2)", " (3)" … when that name is taken.</summary>
    public static string NextPath(string folder, DateTime local)
    {
        var stem = "Kolvane " + local.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
        return path;
    }

    private void Saved(string path, bool ok)
    {
        busy = false;
        if (!IsAlive) return;
        if (!ok)
        {
            ShowToast("Could not save the screenshot.");
            return;
        }

        LastSavedPath = path;
        SavedCount++;
        ShowToast("Screenshot saved to " + Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path));
        KolvaneApplication.Require(Scene).OnScreenshotCaptured(path);
    }

    private void ShowToast(string message)
    {
        if (toast is null) return;
        if (toastText is not null) toastText.Value = message;
        toast.SetActive(true);
        toast.SetAsLastSibling();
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
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(940, 110), new Vector2(0.5f, 0));
        service.toastText = UiKit.Label(pill.SceneObject, "Text", string.Empty, Typography.BodyStrong, Palette.OnStrong, TextAnchor.MiddleCenter, wrap: false);
        service.toastText.RectTransform.Stretch(24, 0, 24, 0);
        service.toast = pill.SceneObject;
        pill.SceneObject.SetActive(false);
        return service;
    }
}

/// <summary>The opponent took a screenshot of a game with the player.</summary>
public class OpponentScreenshotScreen : UIScreen<OpponentScreenshotIntent>
{
    public Text? message;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var name = Intent?.Username is { Length: > 0 } n ? n : "Your opponent";
        if (message is not null) message.Value = name + " took a screenshot of your game.";
    }

    public void OnClickClose() => Close();
}

public sealed record OpponentScreenshotIntent(long OpponentId, string? Username);

/// <summary>Shows the notice when the server reports that an opponent took a screenshot.</summary>
public sealed class OpponentScreenshotListener : Component
{
    private IWebSocketConnection? subscribed;

    /// <summary>Notices received, in order.</summary>
    public List<ScreenshotTakenResponse> Received { get; } = new();

    protected override void Update()
    {
        var current = GameServerFacade.Require(Scene).Connection ?? GameServerConnection.Require(Scene);
        if (ReferenceEquals(current, subscribed)) return;
        if (subscribed is not null) subscribed.OnServerResponse -= OnServerResponse;
        subscribed = current;
        if (subscribed is not null) subscribed.OnServerResponse += OnServerResponse;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.OnServerResponse -= OnServerResponse;
    }

    private void OnServerResponse(ServerMessage message)
    {
        if (message.Message != ServerMessage.Kinds.Screenshot || message.Screenshot is not { } notice) return;
        Received.Add(notice);
        var name = UserDatabaseManager.Require(Scene).GetInfo(notice.OpponentId.ToString(CultureInfo.InvariantCulture))?.name is { Length: > 0 } known
            ? known
            : notice.Username;
        KolvaneApplication.Require(Scene).Navigation?.Push<OpponentScreenshotScreen, OpponentScreenshotIntent>(
            new OpponentScreenshotIntent(notice.OpponentId, name), animated: true);
    }

    public static Template<OpponentScreenshotScreen> Template() => new("OpponentScreenshotScreen", root =>
        PopupTemplates.Popup<OpponentScreenshotScreen>(root, LobbyGlyph.Share, Palette.Opponent, "Screenshot taken",
            "Your opponent took a screenshot of your game.", "OK", null, (s, p) =>
            {
                p.Yes.Button.OnClick.AddListener(s.OnClickClose);
                s.message = p.Message;
            }));
}

/// <summary>
/// A window capture without a window (the headless host): the last frame's rectangles and circles, filled flat by
/// the software rasteriser in window pixels; text and pictures are left out.
/// </summary>
public sealed class RasterScreenCapture(Func<Kolvane.Engine.Rendering.DrawList> frame, Func<Viewport> viewport) : IScreenCapture
{
    public void Capture(string path, Action<bool> done)
    {
        try
        {
            var v = viewport();
            var canvas = new RasterCanvas(Math.Max(1, v.WindowWidth), Math.Max(1, v.WindowHeight));
            canvas.Clear(Color.White);
            canvas.Transform = Matrix3x2.CreateScale(v.Scale) * Matrix3x2.CreateTranslation(v.OffsetX, v.OffsetY);
            foreach (var c in frame().Commands)
            {
                switch (c.Kind)
                {
                    case Kolvane.Engine.Rendering.DrawKind.Rect when c.Color.A > 0 && c.Rect.Width > 0 && c.Rect.Height > 0:
                        canvas.FillRoundedRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2), c.Color);
                        break;
                    case Kolvane.Engine.Rendering.DrawKind.Gradient when c.Rect.Width > 0 && c.Rect.Height > 0:
                        canvas.FillRoundedRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, Math.Min(c.CornerRadius, Math.Min(c.Rect.Width, c.Rect.Height) / 2),
                            Color.Lerp(c.Color, c.Color2, 0.5f));
                        break;
                    case Kolvane.Engine.Rendering.DrawKind.CircleSector when c.Radius > 0 && c.SweepAngle >= 360:
                        canvas.FillCircle(c.Center, c.Radius, c.Color);
                        break;
                }
            }

            Kolvane.Engine.Platform.AtomicFile.WriteAllBytes(path, canvas.ToPng());
            done(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            done(false);
        }
    }
}

/// <summary>The desktop window's capture: the host saves the window at the end of the frame and reports back.</summary>
public sealed class WindowScreenCapture : IScreenCapture
{
    private readonly Dictionary<string, Action<bool>> waiting = new(StringComparer.Ordinal);
    private DesktopHost? host;

    /// <summary>The host whose window is saved (set once the host exists).</summary>
    public DesktopHost? Host
    {
        get => host;
        set
        {
            if (host is not null) host.ScreenshotFinished -= Finished;
            host = value;
            if (host is not null) host.ScreenshotFinished += Finished;
        }
    }

    public void Capture(string path, Action<bool> done)
    {
        if (host is null)
        {
            done(false);
            return;
        }

        var full = Path.GetFullPath(path);
        lock (waiting) waiting[full] = done;
        host.RequestPlayerScreenshot(full);
    }

    private void Finished(string path, bool ok)
    {
        Action<bool>? done;
        lock (waiting)
        {
            if (!waiting.Remove(path, out done)) return;
        }

        done(ok);
    }
}
