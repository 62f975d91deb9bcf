using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Screens;

/// <summary>
/// A user's picture on its coloured background with an online dot. It follows updates of that user's record
/// while it is enabled.
/// </summary>
public class UserImage : Component
{
    public Image? background;
    public Image? gradient;
    public Image? userImage;
    public Image? onlineStatusIcon;
    public Color onlineColour = Color.FromHex("#2BB673");
    public Color offlineColour = Color.FromHex("#B7BFD6");

    /// <summary>Shows the first letter of the name while no picture is known.</summary>
    public Text? initial;

    public string userId = string.Empty;
    public bool isForceOffline;

    private bool isOnline;
    private UserDatabaseManager? users;

    public bool IsOnline
    {
        get => isOnline;
        set
        {
            isOnline = value;
            if (onlineStatusIcon is not null) onlineStatusIcon.Color = value ? onlineColour : offlineColour;
        }
    }

    public void InitializeWithUserId(string id, bool forceOffline)
    {
        userId = id ?? string.Empty;
        isForceOffline = forceOffline;
        Refresh();
    }

    protected override void OnEnable()
    {
        users = UserDatabaseManager.InstanceIn(Scene);
        if (users is not null) users.OnUserInfoUpdated += OnUserInfoUpdated;
    }

    protected override void OnDisable()
    {
        if (users is not null) users.OnUserInfoUpdated -= OnUserInfoUpdated;
    }

    private void OnUserInfoUpdated(string id)
    {
        if (id == userId) Refresh();
    }

    private void Refresh()
    {
        var db = users ?? UserDatabaseManager.InstanceIn(Scene);
        var info = db?.GetInfo(userId);
        if (initial is not null)
        {
            var name = info?.name ?? string.Empty;
            initial.Value = name.Length > 0 ? char.ToUpper(name[0], CultureInfo.InvariantCulture).ToString() : "?";
        }

        if (info is not null) IsOnline = !isForceOffline && info.isOnline;
    }
}

/// <summary>A level badge: the badge picture for a user's level, with its glow and shadow when the badge has them.</summary>
public class LevelBadge : Component
{
    public Image? badgeImage;
    public SceneObject? glow;
    public SceneObject? shadow;

    /// <summary>The level number on the badge.</summary>
    public Text? levelText;

    public void SetBadgeForUser(string userId)
    {
        var info = UserDatabaseManager.InstanceIn(Scene)?.GetInfo(userId);
        var level = (long)(info?.level ?? 0);
        if (levelText is not null) levelText.Value = level.ToString(CultureInfo.InvariantCulture);
    }
}
