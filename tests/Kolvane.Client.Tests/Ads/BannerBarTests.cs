/*
 * Opens an in-game screen over the full client scene, with the manager's in-game banner switch off
 * and then on, and checks the layout against the overlay. The switch is set before the screen is
 * pushed, and scene time then advances so the controller and presenter can settle. The closing
 * steps run in both cases, so popping the screen must leave no banner behind.
 */
using Kolvane.Board;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI;
using Ostrand.Ads;

namespace Kolvane.Client.Tests.Ads;

public sealed class BannerBarTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_duel_makes_room_for_the_banner_only_when_it_shows_one_and_hides_it_when_it_closes(bool banner)
    {
        using var f = new AdSceneFixture();
        f.Manager.bannerInGame = banner;
        var game = new GameData
        {
            GameId = "g-1",
            Status = GameData.StatusActive,
            Turn = false,
            PlayerId = 1,
            OpponentId = 7,
            Opponent = new User { Id = 7, Username = "Bea" },
            Grid = [],
        };
        f.Host.Run(() =>
        {
            f.Client.Users.PlayerId = "1";
            f.Client.Users.AddUser(new User { Id = 1, Username = "Ada" }, false);
            f.Client.Games.AddGames([game], withCleanup: true);
            f.Client.Navigation.Push<InGameScreen, InGameScreenIntent>(new InGameScreenIntent("g-1"), animated: false);
        });
        f.Host.Advance(1);
        var screen = Assert.IsType<InGameScreen>(f.Client.Navigation.TopScreen);
        var bar = screen.GetComponent<InGameBannerBarController>()!;

        Assert.Equal(banner, f.Presenter.IsBannerShown);
        if (banner)
        {
            Assert.Equal(BannerPosition.Top, f.Presenter.BannerShownAt);
            Assert.Equal(InGameBannerBarController.TallHeight, bar.topBarContainer!.SizeDelta.Y);
            // The board's contents start below the tall bar and still fit the canvas.
            var contents = bar.contentsContainer!;
            // The contents move down by exactly the extra bar height, the tall height minus the
            // short one, hence the negative offset; 0.01 allows for float rounding.
            Assert.True(Math.Abs(-(InGameBannerBarController.TallHeight - InGameBannerBarController.ShortHeight) - contents.AnchoredPosition.Y) < 0.01f, "contents at " + contents.AnchoredPosition);
            // Moving down alone would push the bottom off the canvas, so the contents also shrink:
            // their full height under the short bar, times the scale, must fit in what the tall
            // bar leaves.
            Assert.True(contents.LocalScale.Y * (InGameBannerBarController.CanvasHeight - InGameBannerBarController.ShortHeight)
                        <= InGameBannerBarController.CanvasHeight - InGameBannerBarController.TallHeight + 0.01f);
            var end = screen.SceneObject.Find("Contents/BottomBar/EndTurn")!.GetComponent<RectTransform>()!;
            var bannerRect = f.Presenter.banner!.GetComponent<RectTransform>()!.WorldRect;
            var topBar = bar.topBarContainer.SceneObject.Find("TopBar")!.GetComponent<RectTransform>()!.WorldRect;
            // Y grows downwards here, so the top bar clears the banner when its Y is at or beyond
            // the banner's bottom edge, give or take half a unit.
            Assert.True(topBar.Y >= bannerRect.Bottom - 0.5f, $"top bar {topBar} under banner {bannerRect}");
            Assert.True(end.WorldRect.Bottom <= f.Host.Viewport.CanvasHeight + 0.5f);
        }
        else
        {
            // With no banner the hierarchy stays as it was: no bar container is made, and the
            // bottom bar is found directly under the screen instead of under Contents.
            Assert.Null(bar.topBarContainer);
            Assert.NotNull(screen.SceneObject.Find("BottomBar/EndTurn"));
        }

        f.Host.Run(() => f.Client.Navigation.PopEverything());
        f.Host.Advance(1);
        Assert.False(f.Presenter.IsBannerShown);
        Assert.False(f.Manager.BannerShouldBeShown);
    }
}
