using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

/// <summary>
/// Moves an edge, a padding or a size by <see cref="padding"/> while the screen has a notch (a top or bottom safe
/// area), and back when it no longer has one.
/// </summary>
public class IPhoneXCheck : Component
{
    public enum Mode
    {
        Position = 0,
        PreferredHeight = 1,
        TopPadding = 2,
        BottomPadding = 3,
        LayoutGroupTopPadding = 4,
        LayoutGroupBottomPadding = 5,
        Height = 6,
    }

    public enum SafeArea
    {
        NotSet = 0,
        Top = 1,
        Bottom = 2,
    }

    public const string MissingSafeAreaError = "[IPhoneXCheck] Please update safe area value to either Top or Bottom";

    public Mode mode;
    public SafeArea safeArea;
    public float padding;
    public bool adjustmentEnabled;

    private ScreenManager? screens;
    private bool applied;

    /// <summary>True once the check has run for this instance.</summary>
    public bool Applied => applied;

    protected override void Start()
    {
        screens = ScreenManager.Require(Scene);
        Subscriptions.Of(this).On(screens, s => s.ScreenChanged += Check, s => s.ScreenChanged -= Check);
        Check();
    }

    /// <summary>Runs the check of every instance in the current scene that has not run it yet.</summary>
    public static void ForceApply()
    {
        if (Scene.Current is { } scene)
        {
            ForceApply(scene);
        }
    }

    /// <summary>Runs the check of every instance in <paramref name="scene"/> that has not run it yet.</summary>
    public static void ForceApply(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var check in scene.FindComponents<IPhoneXCheck>(includeInactive: true))
        {
            if (!check.applied)
            {
                check.Check();
            }
        }
    }

    /// <summary>Applies +padding when a notch appeared, −padding when it went away.</summary>
    public void Check()
    {
        applied = true;
        var s = screens ?? ScreenManager.Require(Scene);
        bool needed;
        switch (safeArea)
        {
            case SafeArea.Top:
                needed = s is not null && s.HasTopSafeArea();
                break;
            case SafeArea.Bottom:
                needed = s is not null && s.HasBottomSafeArea();
                break;
            default:
                Logger.LogError(MissingSafeAreaError, LogGroups.UI);
                needed = false;
                break;
        }

        if (needed == adjustmentEnabled)
        {
            return;
        }

        ApplyOffset(needed ? padding : -padding);
        adjustmentEnabled = needed;
    }

    private void ApplyOffset(float offset)
    {
        var rt = GetComponent<RectTransform>();
        switch (mode)
        {
            case Mode.Position:
                if (rt is not null)
                {
                    rt.AnchoredPosition += new Vector2(0, offset);
                }

                break;
            case Mode.PreferredHeight:
                if (GetComponent<LayoutElement>() is { } element)
                {
                    element.PreferredHeight += offset;
                }

                break;
            case Mode.TopPadding:
                if (rt is not null)
                {
                    rt.OffsetMax += new Vector2(0, offset);
                }

                break;
            case Mode.BottomPadding:
                if (rt is not null)
                {
                    rt.OffsetMin += new Vector2(0, offset);
                }

                break;
            case Mode.LayoutGroupTopPadding:
                if (GetComponent<LayoutGroup>() is { } top)
                {
                    top.Padding = top.Padding with { Top = top.Padding.Top + (int)offset };
                }

                break;
            case Mode.LayoutGroupBottomPadding:
                if (GetComponent<LayoutGroup>() is { } bottom)
                {
                    bottom.Padding = bottom.Padding with { Bottom = bottom.Padding.Bottom + (int)offset };
                }

                break;
            case Mode.Height:
                if (rt is not null)
                {
                    rt.SizeDelta += new Vector2(0, offset);
                }

                break;
        }
    }
}
