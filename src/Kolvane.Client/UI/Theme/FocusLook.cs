using Kolvane.Engine;

namespace Kolvane.UI.Theme;

/// <summary>
/// The keyboard focus ring: a thick outline in the player's dark blue with a white inner line, set off from the
/// control, so it differs from the hover tint and the press scale and shows on light and dark ground alike.
/// </summary>
public static class FocusLook
{
    public static readonly Color Ring = Color.FromHex("#1238B8");
    public static readonly Color RingInner = Color.White;
    public const float Width = 8f;
    public const float Padding = 8f;
    public const float CornerRadius = 80f;

    /// <summary>Above the in-app alerts, so the ring is never covered.</summary>
    public const int SortingOrder = 31000;
}
