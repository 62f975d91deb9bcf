namespace Kolvane.UI.Theme;

/// <summary>The pictograms of the game and its lobby, drawn from strokes so they need no font glyphs.</summary>
public enum IconKind
{
    /// <summary>A check mark (correct, done).</summary>
    Check,
    /// <summary>A diagonal cross (wrong).</summary>
    Cross,
    /// <summary>A square turned by 45° (combo sparkle).</summary>
    Diamond,
    /// <summary>A filled circle.</summary>
    Dot,
    /// <summary>A plus sign.</summary>
    Plus,
    /// <summary>A four-pointed star (rewards, combos).</summary>
    Sparkle,
    Back,
    Forward,
    Up,
    /// <summary>A small cross (closing a window or popup).</summary>
    Close,
    Gear,
    Person,
    People,
    Dice,
    Mail,
    Message,
    Link,
    Share,
    Search,
    Bell,
    Calendar,
    Pencil,
    Bolt,
    Trophy,
    Sound,
    Help,
    Logout,
    Copy,
    Play,
    Flag,
    Trash,
}
