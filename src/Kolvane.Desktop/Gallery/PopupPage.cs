using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Ostrand.UI;

namespace Kolvane.Desktop.Gallery;

/// <summary>
/// A popup over a screen (<c>--gallery popup</c>): a lobby-like screen in the game's look with the standard popup
/// pushed on top through the real navigator. Its buttons close the popup; "New duel" opens it again; Escape is the
/// back key.
/// </summary>
public static class PopupPage
{
    public static Scene Build()
    {
        var scene = new Scene("Popup") { ClearColor = Palette.Scrim };
        var events = UiFactory.CreateEventSystem(scene);
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<UIScreenFactory>(f => f.ScreenTemplates = [Lobby(), ScreenTemplates.Popup()]);
        var navObject = new SceneObject("Navigation", canvas.SceneObject);
        navObject.AddComponent<RectTransform>().Stretch();
        var navigation = navObject.AddComponent<NavigationScreen>();
        events.BackPressed += () => navigation.HandleBackKey();
        navObject.AddComponent<PopupPageDriver>(d => d.Navigation = navigation);
        return scene;
    }

    /// <summary>The popup the page shows.</summary>
    public static SimplePopupIntent LeaveIntent() => new()
    {
        Title = "Leave the game?",
        Message = "Your duels wait for you. Your opponents can still play their turns while you are away.",
        NoButtonText = "Stay",
        YesButtonText = "Leave",
    };

    private static Template<LobbyMockScreen> Lobby() => new("Lobby", root =>
    {
        var screen = ScreenShell.FullScreen<LobbyMockScreen>(root);
        var content = UiKit.Rect(root, "Content").Stretch(Spacing.ScreenMargin, 60, Spacing.ScreenMargin, 80);
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = Spacing.L;
        v.ChildForceExpandHeight = false;

        // Header: avatar, name, level and progress.
        var header = UiKit.Card(content.SceneObject, "Header");
        UiKit.Sized(header, height: 220);
        var avatar = UiFactory.CreateImage(header.SceneObject, "Avatar", Palette.Player);
        avatar.Circle = true;
        avatar.OutlineWidth = 8;
        avatar.OutlineColor = Palette.PlayerSoft;
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(140, 140));
        UiKit.Label(avatar.SceneObject, "Initial", "A", Typography.Headline, Color.White, TextAnchor.MiddleCenter, wrap: false).RectTransform.Stretch();
        var name = UiKit.Label(header.SceneObject, "Name", "Alice", Typography.Title, Palette.Ink, wrap: false);
        name.RectTransform.Place(new Vector2(0, 1), new Vector2(212, -40), new Vector2(500, 72));
        var level = UiKit.Label(header.SceneObject, "Level", "Level 12 · 340 / 500 XP", Typography.Caption, Palette.InkSoft, wrap: false);
        level.RectTransform.Place(new Vector2(0, 1), new Vector2(214, -112), new Vector2(600, 44));
        var track = UiFactory.CreateImage(header.SceneObject, "XpTrack", Palette.SurfaceSunken, 12);
        track.RectTransform.Place(new Vector2(0, 1), new Vector2(214, -168), new Vector2(700, 24));
        var fill = UiFactory.CreateImage(track.SceneObject, "Fill", Palette.Gold, 12);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0.68f, 1);
        fill.RectTransform.OffsetMin = Vector2.Zero;
        fill.RectTransform.OffsetMax = Vector2.Zero;
        var badge = UiKit.Badge(header.SceneObject, "LevelBadge", IconKind.Sparkle, Palette.Gold, 96, round: true);
        badge.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(96, 96), new Vector2(1, 0.5f));

        var play = UiKit.Button(content.SceneObject, "NewDuel", "New duel", ButtonVariant.Primary);
        UiKit.Sized(play.Button, height: UiKit.ButtonHeight);
        play.Button.OnClick.AddListener(() => screen.Navigation.ShowPopup<SimplePopup>(LeaveIntent()));
        var daily = UiKit.Button(content.SceneObject, "Daily", "Daily challenge", ButtonVariant.Secondary);
        UiKit.Sized(daily.Button, height: UiKit.ButtonHeight);

        Section(content.SceneObject, "Your turn", [("Bruno", "120", "95", true), ("Chiara", "64", "88", true)]);
        Section(content.SceneObject, "Their turn", [("Dmitri", "210", "180", false), ("Emma", "35", "40", false)]);
        return ScreenShell.FinishFullScreen(screen, content);
    });

    private static void Section(SceneObject parent, string title, (string Name, string Mine, string Theirs, bool MyTurn)[] games)
    {
        UiKit.Sized(UiKit.Label(parent, title, title.ToUpperInvariant(), Typography.Small, Palette.InkSoft, wrap: false), height: 36);
        foreach (var (opponent, mine, theirs, myTurn) in games)
        {
            var cell = UiKit.Card(parent, opponent, Elevation.Low);
            cell.CornerRadius = Radius.Large;
            UiKit.Sized(cell, height: 184);
            var avatar = UiFactory.CreateImage(cell.SceneObject, "Avatar", Palette.Opponent);
            avatar.Circle = true;
            avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(104, 104));
            UiKit.Label(avatar.SceneObject, "Initial", opponent[..1], Typography.Title, Color.White, TextAnchor.MiddleCenter, wrap: false).RectTransform.Stretch();
            var name = UiKit.Label(cell.SceneObject, "Name", opponent, Typography.Subtitle, Palette.Ink, wrap: false);
            name.RectTransform.Place(new Vector2(0, 1), new Vector2(164, -30), new Vector2(360, 60));
            var score = UiKit.Label(cell.SceneObject, "Score",
                $"<color=#2457E6>{mine}</color>  :  <color=#A84B00>{theirs}</color>", Typography.BodyStrong, Palette.Ink, wrap: false);
            score.RectTransform.Place(new Vector2(0, 0), new Vector2(166, 28), new Vector2(360, 56));
            if (myTurn)
            {
                var b = UiKit.Button(cell.SceneObject, "Play", "Play", ButtonVariant.Primary, 200, 96);
                b.Rect.Place(new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(200, 96), new Vector2(1, 0.5f));
            }
            else
            {
                var waiting = UiKit.Label(cell.SceneObject, "Waiting", "Waiting", Typography.Caption, Palette.InkMuted, TextAnchor.MiddleRight, wrap: false);
                waiting.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(220, 48), new Vector2(1, 0.5f));
            }
        }
    }
}

/// <summary>The lobby-like screen under the popup.</summary>
public sealed class LobbyMockScreen : UIScreen<EmptyIntent>
{
    public override void OnAndroidBackPressed() => Navigation.ShowPopup<SimplePopup>(PopupPage.LeaveIntent());
}

/// <summary>Opens the lobby and, shortly after, the popup over it.</summary>
internal sealed class PopupPageDriver : Component
{
    public NavigationScreen? Navigation;

    protected override void Start()
    {
        if (Navigation is null) return;
        Navigation.Push<LobbyMockScreen>(animated: false);
        StartRoutine(async () =>
        {
            await Kolvane.Engine.Scheduling.Wait.Seconds(this, 0.6f);
            Navigation.ShowPopup<SimplePopup>(PopupPage.LeaveIntent());
        });
    }
}
