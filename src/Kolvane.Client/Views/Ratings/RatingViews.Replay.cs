/*
 * Builds the replay screen by taking the in-game layout from BoardViews.BuildInGame, hiding the
 * parts a replay has no use for and laying its own widgets over the same root. Control flows one
 * way: the builder creates each widget, stores the ones that change later in fields of the
 * InGameScreenReplay, and points the buttons at that screen's OnClick methods. The builder
 * therefore holds no playback logic, and the screen has to exist before anything can be wired to
 * it.
 */
using System.Numerics;
using Kolvane.Board;
using Kolvane.Board.Replay;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Views.Ratings;

public static partial class RatingViews
{
    /// <summary>
    /// The replay viewer: the duel's own screen (board, players' card and scores, their playback) with the turn
    /// timer, the bottom bar and the tray replaced by the replay's controls.
    /// </summary>
    public static Template<InGameScreenReplay> Replay() => new("InGameScreenReplay", root =>
    {
        var screen = BoardViews.BuildInGame<InGameScreenReplay, InGameGridController, InGameNumbersController, ReplayKeyboard>(root);
        // These children are switched off rather than removed, so they stay in the tree. A name
        // that isn't found is skipped without an error, so renaming one in the shared layout would
        // leave it showing here.
        foreach (var name in new[] { "Timer", "BottomBar", "Tray" })
        {
            root.FindChild(name)?.SetActive(false);
        }

        if (root.Find("TopBar/Title")?.GetComponent<Text>() is { } title)
        {
            title.Value = "Replay";
        }

        var step = UiKit.Label(root, "Step", string.Empty, Typography.BodyStrong, Palette.InkSoft, TextAnchor.MiddleCenter, wrap: false);
        step.Overflow = TextOverflow.Ellipsis;
        step.RectTransform.TopLeft(BoardLayout.Margin, BoardLayout.TimerY - 8, 1080 - 2 * BoardLayout.Margin, 72);
        screen.stepText = step;

        var message = UiKit.Surface(root, "Message", Palette.Surface, Radius.Card, Elevation.High);
        message.RaycastTarget = false;
        // Centred on the board: 140 + 800 + 140 fills the 1080 width, and taking 90, half the
        // height, from the board's middle does the same vertically.
        message.RectTransform.TopLeft(140, BoardLayout.BoardY + BoardLayout.BoardSize / 2 - 90, 800, 180);
        var messageText = UiKit.Label(message.SceneObject, "Text", string.Empty, Typography.BodyStrong, Palette.Ink, TextAnchor.MiddleCenter);
        messageText.RectTransform.Stretch(32, 0, 32, 0);
        message.SceneObject.SetActive(false);
        screen.messageText = messageText;
        screen.messagePanel = message.SceneObject;

        var controls = UiKit.Surface(root, "ReplayControls", Palette.Surface, Radius.Card, Elevation.Medium);
        controls.RaycastTarget = false;
        controls.RectTransform.TopLeft(BoardLayout.Margin, BoardLayout.BarY + 24, 1080 - 2 * BoardLayout.Margin, 240);
        var c = controls.SceneObject;
        const float small = 132;
        const float big = 176;
        // Middle of the panel's width, measured inside the panel. The button offsets are symmetric
        // about it: 230 for the steps and 410 for speed and close, which leaves 76 between play
        // and a step button.
        var centre = (1080 - 2 * BoardLayout.Margin) / 2f;

        var back = LobbyKit.GlyphButton(c, "StepBack", IconKind.Back, small);
        back.Rect.Centered(centre - 230, 120, small, small);
        back.Button.OnClick.AddListener(screen.OnClickStepBack);

        var play = LobbyKit.GlyphButton(c, "PlayPause", IconKind.Play, big, variant: ButtonVariant.Primary);
        play.Rect.Centered(centre, 120, big, big);
        play.Button.OnClick.AddListener(screen.OnClickPlayPause);
        // The play glyph and the pause bars sit on the same button face and neither is hidden
        // here, so which one shows is up to the screen.
        screen.playGlyph = play.Face.SceneObject.FindChild("Glyph");
        var pause = UiKit.Rect(play.Face.SceneObject, "Pause");
        pause.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(big, big));
        for (var i = 0; i < 2; i++)
        {
            var stripe = UiFactory.CreateImage(pause.SceneObject, "Bar" + i, Palette.OnStrong, 7);
            stripe.RaycastTarget = false;
            // Each bar is 18 wide and centred 17 from the middle, so it covers 8 to 26 on its side
            // and leaves a gap of 16.
            stripe.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -17 : 17, 0), new Vector2(18, 64));
        }

        screen.pauseGlyph = pause.SceneObject;

        var forward = LobbyKit.GlyphButton(c, "StepForward", IconKind.Forward, small);
        forward.Rect.Centered(centre + 230, 120, small, small);
        forward.Button.OnClick.AddListener(screen.OnClickStepForward);

        var speed = LobbyKit.SmallButton(c, "Speed", "1×", ButtonVariant.Secondary, 150);
        speed.Rect.Centered(centre + 410, 120, 150, LobbyKit.SmallButtonHeight);
        speed.Button.OnClick.AddListener(screen.OnClickSpeed);
        screen.speedText = speed.Label;

        var close = LobbyKit.SmallButton(c, "Close", "Close", ButtonVariant.Ghost, 150);
        close.Rect.Centered(centre - 410, 120, 150, LobbyKit.SmallButtonHeight);
        close.Button.OnClick.AddListener(screen.OnClickMenu);
        return screen;
    });
}
