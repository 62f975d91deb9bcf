/*
 * Shows one user's picture and online state, looked up by userId in the UserDatabaseManager.
 * InitializeWithUserId, and an OnUserInfoUpdated event for the same id while enabled, run Refresh,
 * which sets the letter and dot straight away and starts Load for the picture. Load passes the
 * three images to DownloadAvatarSprite, then shows or hides the letter by HasPicture. The
 * refreshes counter lets only the newest load do that last step.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Screens;

/// <summary>
/// A user's picture on its coloured disc with an online dot. While no picture is known it shows the first
/// letter of the name. It follows updates of that user's record while it is enabled.
/// </summary>
public class UserImage : Component
{
    public Image? background;
    public Image? gradient;
    public Image? userImage;
    public Image? onlineStatusIcon;
    public Color onlineColour = Color.FromHex("#2BB673");
    public Color offlineColour = Color.FromHex("#B7BFD6");

    /// <summary>The first letter of the name, shown while there is no picture.</summary>
    public Text? initial;

    public string userId = string.Empty;
    public bool isForceOffline;

    private bool isOnline;
    private UserDatabaseManager? users;
    private int refreshes;

    public bool IsOnline
    {
        get => isOnline;
        set
        {
            isOnline = value;
            if (onlineStatusIcon is not null)
            {
                onlineStatusIcon.Color = value ? onlineColour : offlineColour;
            }
        }
    }

    /// <summary>True once a picture is shown.</summary>
    public bool HasPicture => userImage is { IsAlive: true } img && img.SceneObject.Active && img.Sprite is not null;

    /// <summary>The last refresh, for callers that wait for the picture.</summary>
    public Task? Loading { get; private set; }

    public void InitializeWithUserId(string id, bool forceOffline)
    {
        userId = id ?? string.Empty;
        isForceOffline = forceOffline;
        Refresh();
    }

    public void SetUserImage(Sprite? sprite)
    {
        if (userImage is null)
        {
            return;
        }

        userImage.Sprite = sprite;
        // Picture and letter swap places: a null sprite hides the picture and brings the letter
        // back.
        userImage.SceneObject.SetActive(sprite is not null);
        initial?.SceneObject.SetActive(sprite is null);
    }

    public void SetBackgroundColour(float r, float g, float b, float a)
    {
        if (background is not null)
        {
            background.Color = new Color(r, g, b, a);
        }
    }

    public void SetGradientColour(float r, float g, float b, float a)
    {
        if (gradient is null)
        {
            return;
        }

        // Both colours share one hue and differ only in alpha, 0 here against a in GradientColor.
        gradient.Color = new Color(r, g, b, 0f);
        gradient.GradientColor = new Color(r, g, b, a);
    }

    protected override void OnEnable()
    {
        users = UserDatabaseManager.Require(Scene);
        // Clearing first keeps a single handler, so one update can't refresh twice.
        whileEnabled.Clear();
        whileEnabled.On(users, u => u.OnUserInfoUpdated += OnUserInfoUpdated, u => u.OnUserInfoUpdated -= OnUserInfoUpdated);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    private readonly Subscriptions whileEnabled = new();

    private void OnUserInfoUpdated(string id)
    {
        if (id == userId)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        // The users field is set only in OnEnable, so a call before that looks the manager up
        // here.
        var db = users ?? UserDatabaseManager.Require(Scene);
        var info = db?.GetInfo(userId);
        if (initial is not null && !HasPicture)
        {
            var name = info?.name ?? string.Empty;
            // "anna" gives "A"; a missing record or empty name gives "?".
            initial.Value = name.Length > 0 ? char.ToUpper(name[0], CultureInfo.InvariantCulture).ToString() : "?";
        }

        if (db is not null)
        {
            Loading = Load(db, ++refreshes);
        }

        // Without a record the dot keeps its colour; with one, isForceOffline overrides a user who
        // is online.
        if (info is not null)
        {
            IsOnline = !isForceOffline && info.isOnline;
        }
    }

    private async Task Load(UserDatabaseManager db, int refresh)
    {
        await db.Pictures.DownloadAvatarSprite(userId, userImage, background, gradient);
        // A newer refresh may have started during the await: if loads 1 and 2 overlap, load 1
        // finds refreshes at 2 and leaves the letter alone. The component may also be gone by now.
        if (refresh != refreshes || !IsAlive)
        {
            return;
        }

        initial?.SceneObject.SetActive(!HasPicture);
    }
}
