/*
 * Checks the user database: which pictures and badges a level unlocks, how user records are stored
 * and wiped, what is sent to the server, and how avatar and badge widgets are filled. Each test
 * works on a shared fixture whose user manager is pointed at a temporary folder, which Dispose
 * deletes afterwards. Calls that need a current scene go through Run, and results are read back
 * from the stored records, the messages recorded by the connection or the widgets. Two small fakes
 * replace the social login and the picture download, so tests can set the login state and see
 * which links were requested.
 */
using Kolvane.Client.Tests.Board;
using Kolvane.Client.Tests.Support;
using Kolvane.Domain;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;

namespace Kolvane.Client.Tests.Domain;

/// <summary>A social login whose state the test sets.</summary>
internal sealed class FakeSocialLogin : ISocialLogin
{
    public bool IsInitialized => true;
    public bool IsLoggedIn { get; set; }
    public string? AccessToken => null;
    public string? UserId => null;
    public IReadOnlyList<string> GrantedPermissions => [];
    public void Initialize(Action<bool> onInitialized) => onInitialized(true);
    public void LogIn(IReadOnlyList<string> readPermissions, Action onComplete) => onComplete();
    public void LogOut() => IsLoggedIn = false;
    /// <summary>
    /// Reports false to the caller, so sharing through this fake counts as not done.
    /// </summary>
    public void Share(string link, string? caption, Action<bool>? onComplete) => onComplete?.Invoke(false);
}

/// <summary>Answers picture links from a table and records what was asked.</summary>
internal sealed class FakePictures : IPictureDownloader
{
    /// <summary>
    /// A real encoded image of 4 by 4 pixels at four bytes each, so that Sprite.FromPng has valid
    /// data to read.
    /// </summary>
    public static readonly byte[] Png = Kolvane.Common.Imaging.PngEncoder.Encode(new byte[4 * 4 * 4], 4, 4);

    public List<string> Asked { get; } = new();

    public Task<Sprite?> DownloadSprite(string url)
    {
        Asked.Add(url);
        return Task.FromResult<Sprite?>(Sprite.FromPng(Png));
    }
}

public sealed class UserDatabaseTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances from sharing stored records, as each instance gets its
    /// own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-users-" + Guid.NewGuid().ToString("N"));
    private readonly ManagersFixture f = new();
    private readonly SimpleStorage storage;

    public UserDatabaseTests()
    {
        // The storage is assigned before any test sets PlayerId, because records are read from and
        // written to it from then on.
        storage = new SimpleStorage(folder);
        f.Users.Storage = storage;
        f.Connection.IsConnected = true;
    }

    public void Dispose()
    {
        // A test that stored nothing may have no folder to delete, so a missing directory is
        // accepted; other errors still surface.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Filters the recorded messages anew on each read, so it reflects what has been sent up to
    /// that moment.
    /// </summary>
    private List<CustomAvatarMessage> AvatarUpdates => f.Connection.Sent.OfType<CustomAvatarMessage>().ToList();

    /// <summary>
    /// Makes the fixture's scene current while the action runs and leaves it again when the method
    /// returns, even if an assertion or call inside throws.
    /// </summary>
    private void Run(Action a)
    {
        using var _ = f.Scene.Enter();
        a();
    }

    [Fact]
    public void Pictures_unlock_at_level_one_for_the_first_five_then_every_second_level_from_three()
    {
        var scene = new Scene("unlock");
        using var _ = scene.Enter();
        // The 99 given to each picture must not survive: the manager works out unlock levels from
        // the position in the list. From index 5 on the expected level is 2 * index - 7, so index
        // 5 gives 3 and index 9 gives 11.
        var pictures = BoardFixture.SharedCatalogue.Images.Take(10).Select(i => new UserImageData(i.UserImageId, i.Description, i.Sprite, 99)).ToList();
        var users = scene.CreateObject("Users").AddComponent<UserDatabaseManager>(u =>
        {
            u.Catalogue = BoardFixture.SharedCatalogue;
            u.imageDatas = pictures;
        });

        Assert.Equal([1, 1, 1, 1, 1, 3, 5, 7, 9, 11], users.imageDatas.Select(i => i.UnlockLevel));
        Assert.Same(pictures[3].Sprite, users.imageDatasDictionary[pictures[3].UserImageId]);
    }

    [Fact]
    public void The_players_first_profile_gets_a_picture_of_their_level_and_a_preset_sent_once()
    {
        // A fixed seed makes the random choice of picture and preset the same on each run.
        f.Users.Random = new Random(5);
        f.Users.PlayerId = "42";
        Run(() => f.Users.AddUser(new User { Id = 42, Username = "Ada", Level = 3 }, false));

        var info = f.Users.PlayerInfo!;
        var picture = f.Users.imageDatas.Single(i => i.UserImageId == info.userImageId);
        Assert.True(picture.UnlockLevel <= 3);
        // Both colours must come from the same preset, which is why they are matched together in
        // one predicate rather than looked up separately.
        Assert.Contains(f.Users.backgroundPresets, p => ColorText.Format(p.BackgroundColor) == info.backgroundColor && ColorText.Format(p.GradientColor) == info.gradientColor);
        Assert.True(ColorText.IsRgba(info.backgroundColor));
        var sent = Assert.Single(AvatarUpdates);
        Assert.Equal(info.userImageId, sent.CustomAvatar!.ImageId);
        Assert.Equal(info.backgroundColor, sent.CustomAvatar.BackgroundColor);

        // The server now knows the picture: the next profile sends nothing.
        Run(() => f.Users.AddUser(new User
        {
            Id = 42,
            Username = "Ada",
            Level = 3,
            CustomAvatar = new CustomAvatar { ImageId = info.userImageId, BackgroundColor = info.backgroundColor, GradientColor = info.gradientColor },
        }, false));
        Assert.Single(AvatarUpdates);
    }

    [Fact]
    public void A_stored_picture_above_the_players_level_is_replaced_by_one_they_may_use()
    {
        f.Users.PlayerId = "42";
        // With the unlock rule this is the first picture beyond level 2, so a level 2 player may
        // not use it.
        var high = f.Users.imageDatas.First(i => i.UnlockLevel > 2).UserImageId;
        Run(() => f.Users.AddUser(new User
        {
            Id = 42,
            Username = "Ada",
            Level = 2,
            CustomAvatar = new CustomAvatar { ImageId = high, BackgroundColor = "#112233FF", GradientColor = "#445566FF" },
        }, false));

        var info = f.Users.PlayerInfo!;
        Assert.NotEqual(high, info.userImageId);
        Assert.True(f.Users.imageDatas.Single(i => i.UserImageId == info.userImageId).UnlockLevel <= 2);
        // Replacing the picture leaves the stored colours alone, and the correction is sent to the
        // server once.
        Assert.Equal("#112233FF", info.backgroundColor);
        Assert.Equal(info.userImageId, Assert.Single(AvatarUpdates).CustomAvatar!.ImageId);
    }

    /// <summary>
    /// The rules that pick or replace pictures apply to the signed-in player alone. User 7 has no
    /// picture and keeps an empty id, user 8 keeps one far above level 1, and nothing is sent for
    /// either.
    /// </summary>
    [Fact]
    public void An_opponents_record_is_never_changed_by_the_picture_rules()
    {
        f.Users.PlayerId = "42";
        var high = f.Users.imageDatas.Last().UserImageId;
        Run(() =>
        {
            f.Users.AddUser(new User { Id = 7, Username = "Bea", Level = 1 }, false);
            f.Users.AddUser(new User { Id = 8, Username = "Cy", Level = 1, CustomAvatar = new CustomAvatar { ImageId = high } }, false);
        });

        Assert.Equal(string.Empty, f.Users.GetInfo("7")!.userImageId);
        Assert.Equal(high, f.Users.GetInfo("8")!.userImageId);
        Assert.Empty(AvatarUpdates);
        Assert.False(f.Users.GetInfo("7")!.isOnline);
    }

    [Fact]
    public void Records_live_in_the_storage_and_every_lookup_reads_a_fresh_copy()
    {
        f.Users.PlayerId = "42";
        // The second argument of AddUser marks the user as a Facebook friend, which is what later
        // puts id 7 into GetFriends.
        Run(() => f.Users.AddUser(new User { Id = 7, Username = "Bea", Level = 4, Xp = 1234, Online = true, Bot = true }, true));

        Assert.True(File.Exists(storage.FilePathForKey("7")));
        // Changing the returned object must not reach the stored record; a caller that wants a
        // lasting change has to go through the manager.
        var copy = f.Users.GetInfo("7")!;
        copy.name = "changed";
        Assert.Equal("Bea", f.Users.GetInfo("7")!.name);

        // Another run over the same folder finds the record.
        var other = new ManagersFixture();
        other.Users.Storage = new SimpleStorage(folder);
        var again = other.Users.GetInfo("7")!;
        // Level and Xp are whole numbers in the server's user but floats in the record, hence 4f
        // and 1234f.
        Assert.Equal(("Bea", 4f, 1234f, true, true, true), (again.name, again.level, again.xp, again.isOnline, again.isBot, again.isFacebookFriend));
        Assert.Equal(["7"], f.Users.GetFriends());
        Assert.Null(f.Users.GetInfo("99"));
    }

    /// <summary>
    /// Stored user records share the storage with other data, so the wipe has to pick out what
    /// belongs to users. The queue and the tags must survive it, while the friends, the download
    /// folder and the loaded games go.
    /// </summary>
    [Fact]
    public void A_different_player_wipes_user_records_and_downloads_but_keeps_the_other_stored_records()
    {
        f.Users.PlayerId = "42";
        Run(() => f.Users.AddUser(new User { Id = 7, Username = "Bea" }, true));
        storage.Save("analytics_queue", new[] { "a", "b" });
        storage.Save("push/tags", "t");
        var downloads = Path.Combine(folder, UserDatabaseManager.DownloadDirectoryName);
        Directory.CreateDirectory(downloads);
        File.WriteAllText(Path.Combine(downloads, "x.png"), "x");
        f.Games.AddGames([ManagersFixture.Game("g-1")], false);

        // Setting the same id again is no change of player and must leave the records in place.
        f.Users.PlayerId = "42";
        Assert.NotNull(f.Users.GetInfo("7"));

        f.Users.PlayerId = "43";
        Assert.Null(f.Users.GetInfo("7"));
        Assert.False(Directory.Exists(downloads));
        Assert.Equal(["a", "b"], storage.Load<string[]>("analytics_queue")!);
        Assert.Equal("t", storage.Load<string>("push/tags"));
        Assert.Empty(f.Users.GetFriends());
        Assert.Empty(f.Games.Games);
    }

    /// <summary>
    /// Before sign-in the range is 0 to 1000. Afterwards row level - 1 applies: level 2 reads row 1
    /// and gives 500 to 1200, while level 9 would need row 8 of a table with three rows, so the
    /// last row is used.
    /// </summary>
    [Fact]
    public void The_level_range_is_the_default_before_sign_in_and_the_last_pair_above_the_table()
    {
        Assert.Equal([0L, 1000L], f.Users.CurrentLevelBounds);
        f.Users.PlayerId = "42";
        f.Users.LevelBounds = [[0, 500], [500, 1200], [1200, 2100]];
        Run(() => f.Users.AddUser(new User { Id = 42, Username = "Ada", Level = 2, CustomAvatar = new CustomAvatar { ImageId = "avatar_01" } }, false));
        Assert.Equal([500L, 1200L], f.Users.CurrentLevelBounds);
        Run(() => f.Users.AddUser(new User { Id = 42, Username = "Ada", Level = 9, CustomAvatar = new CustomAvatar { ImageId = "avatar_01" } }, false));
        Assert.Equal([1200L, 2100L], f.Users.CurrentLevelBounds);
    }

    [Fact]
    public void The_rewards_of_a_level_are_the_pictures_and_badges_it_unlocks_exactly()
    {
        f.Users.PlayerId = "42";
        Run(() => f.Users.AddUser(new User { Id = 42, Username = "Ada", Level = 5, CustomAvatar = new CustomAvatar { ImageId = "avatar_01" } }, false));

        // Picture index 6 unlocks at 2 * 6 - 7 = 5, so it is the one reward picture of level 5;
        // pictures from lower levels are not listed again.
        Assert.Equal([AvatarCatalogue.ImageIdAt(6)], f.Users.AvatarsForCurrentLevel.Select(i => i.UserImageId));
        Assert.All(f.Users.BadgesForCurrentLevel, b => Assert.Equal(5, b.UnlockLevel));
        Assert.Equal(f.Users.levelBadges.Count(b => b.UnlockLevel == 5), f.Users.BadgesForCurrentLevel.Count);
    }

    [Fact]
    public void Choosing_a_picture_sends_and_stores_it_and_choosing_the_facebook_photo_keeps_the_picture()
    {
        f.Users.PlayerId = "42";
        Run(() => f.Users.AddUser(new User { Id = 42, Username = "Ada", Level = 3, CustomAvatar = new CustomAvatar { ImageId = "avatar_01", BackgroundColor = "#000000FF", GradientColor = "#111111FF" } }, false));

        // An empty link means a catalogue picture was chosen, so its id and colours are stored and
        // the Facebook photo flag is off.
        Run(() => f.Users.UpdateAvatarInfo("", "avatar_03", "#FF0000FF", "#00FF00FF"));
        var info = f.Users.PlayerInfo!;
        Assert.Equal(("avatar_03", "#FF0000FF", "#00FF00FF", false), (info.userImageId, info.backgroundColor, info.gradientColor, info.useFacebookPhotoIfExists));
        Assert.Equal("avatar_03", AvatarUpdates[^1].CustomAvatar!.ImageId);

        // With a link given, the id and colours passed alongside it are ignored: avatar_03 and its
        // red stay, and just the flag changes, both in the record and in the message. The earlier
        // choice is therefore still there if the photo is turned off.
        Run(() => f.Users.UpdateAvatarInfo("https://pictures.example/me.png", "avatar_05", "#123456FF", "#654321FF"));
        info = f.Users.PlayerInfo!;
        Assert.Equal(("avatar_03", "#FF0000FF", true), (info.userImageId, info.backgroundColor, info.useFacebookPhotoIfExists));
        Assert.True(AvatarUpdates[^1].CustomAvatar!.UseFacebookPhoto);
    }

    /// <summary>
    /// Null and an empty list both mean the server accepted the name. Of several errors the first
    /// is raised and the others are left out, so one answer causes one event.
    /// </summary>
    [Fact]
    public void A_name_change_answer_without_errors_is_a_success_and_with_errors_the_first_error()
    {
        var results = new List<string>();
        f.Users.OnUserChangeNameSuccess += () => results.Add("ok");
        f.Users.OnUserChangeNameError += (code, message) => results.Add(code + " " + message);

        f.Users.SendChangeNameError(null);
        f.Users.SendChangeNameError([]);
        f.Users.SendChangeNameError([new UsernameErrorResponse { Code = 3, Message = "taken" }, new UsernameErrorResponse { Code = 4, Message = "rude" }]);

        Assert.Equal(["ok", "ok", "3 taken"], results);
    }

    [Fact]
    public async Task An_avatar_widget_gets_the_catalogue_picture_and_colours_or_the_first_picture_and_preset()
    {
        f.Users.PlayerId = "42";
        Image image = null!, background = null!, gradient = null!;
        Run(() =>
        {
            f.Users.AddUser(new User { Id = 7, Username = "Bea", CustomAvatar = new CustomAvatar { ImageId = "avatar_04", BackgroundColor = "#102030FF", GradientColor = "#405060FF" } }, false);
            f.Users.AddUser(new User { Id = 8, Username = "Cy", CustomAvatar = new CustomAvatar { ImageId = "no_such_picture" } }, false);
            var o = f.Scene.CreateObject("W");
            image = UiFactory.CreateImage(o, "Image", Color.White);
            background = UiFactory.CreateImage(o, "Background", Color.White);
            gradient = UiFactory.CreateImage(o, "Gradient", Color.White);
            // The gradient image gets a direction here, and the test later reads its second colour
            // from GradientColor, unlike the background, which uses Color.
            gradient.Gradient = GradientDirection.Vertical;
        });

        await f.Users.Pictures.DownloadAvatarSprite("7", image, background, gradient);
        Assert.NotNull(image.Sprite);
        Assert.Equal(ColorText.Parse("#102030FF"), background.Color);
        Assert.Equal(ColorText.Parse("#405060FF"), gradient.GradientColor);
        var first = image.Sprite;

        // User 8 has a picture id the catalogue does not know, so the widget falls back to the
        // first picture and the first preset.
        await f.Users.Pictures.DownloadAvatarSprite("8", image, background, gradient);
        Assert.Equal(f.Users.backgroundPresets[0].BackgroundColor, background.Color);
        // Assert.Same works because asking twice for the same picture and size yields the same
        // sprite object, so the result is reused rather than built again.
        Assert.Same(await f.Users.Pictures.PictureSprite(f.Users.imageDatas[0].UserImageId, f.Users.imageDatas[0].Sprite, AvatarCatalogue.PictureSize), image.Sprite);
        Assert.NotSame(first, image.Sprite);

        // An id never stored leaves the widget as it is.
        var before = image.Sprite;
        // The background and gradient may be null for a widget that has just a picture.
        await f.Users.Pictures.DownloadAvatarSprite("99", image, null, null);
        Assert.Same(before, image.Sprite);
    }

    /// <summary>
    /// User 7 has only a picture address. User 9 has an address and also asks for the Facebook
    /// photo, so its link depends on the login state at the moment of the call.
    /// </summary>
    [Fact]
    public async Task A_picture_address_wins_over_the_catalogue_and_the_facebook_photo_only_while_logged_in()
    {
        var pictures = new FakePictures();
        f.Users.Pictures.Downloader = pictures;
        var login = new FakeSocialLogin();
        Image image = null!;
        Run(() =>
        {
            f.Scene.CreateObject("Facebook").AddComponent<FacebookConnection>(c => c.SocialLogin = login);
            f.Users.AddUser(new User { Id = 7, Username = "Bot", AvatarUrl = "http://127.0.0.1/avatars/7.png" }, false);
            f.Users.AddUser(new User { Id = 9, Username = "Fay", FacebookId = "fb9", AvatarUrl = "http://127.0.0.1/avatars/9.png", CustomAvatar = new CustomAvatar { UseFacebookPhoto = true } }, false);
            image = UiFactory.CreateImage(f.Scene.CreateObject("W"), "Image", Color.White);
        });

        await f.Users.Pictures.DownloadAvatarSprite("7", image, null, null);
        // Logged out, user 9 falls back to the picture address; after the login the same call asks
        // for the Facebook link, which gives the three links their order below.
        await f.Users.Pictures.DownloadAvatarSprite("9", image, null, null);
        login.IsLoggedIn = true;
        await f.Users.Pictures.DownloadAvatarSprite("9", image, null, null);

        var facebookLink = f.Users.GetInfo("9")!.avatarLink;
        Assert.EndsWith("/fb9/picture?type=large", facebookLink);
        Assert.Equal(["http://127.0.0.1/avatars/7.png", "http://127.0.0.1/avatars/9.png", facebookLink], pictures.Asked);
        Assert.NotNull(image.Sprite);
    }

    /// <summary>
    /// A foreign scheme, a path without a host and an empty link are refused before a request is
    /// made, which RequestsSent staying at 0 proves. The answer is null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/avatars/7.png")]
    [InlineData("")]
    public async Task The_picture_downloader_fetches_only_http_and_https_links(string link)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-refused-" + Guid.NewGuid().ToString("N"));
        using var files = new FileDownloader(folder);
        var downloader = new AvatarPictureDownloader(files);
        Assert.Null(await downloader.DownloadSprite(link));
        Assert.False(AvatarPictureDownloader.IsFetchable(link));
        Assert.Equal(0, files.RequestsSent);
    }

    [Fact]
    public void A_level_badge_shows_the_badge_of_the_level_with_its_glow_and_shadow_and_the_first_one_for_level_zero()
    {
        f.Users.PlayerId = "42";
        Kolvane.Screens.LevelBadge widget = null!;
        Run(() =>
        {
            f.Users.AddUser(new User { Id = 7, Username = "Bea", Level = 0 }, false);
            f.Users.AddUser(new User { Id = 8, Username = "Cy", Level = 30 }, false);
            // The holder gets a RectTransform first, and the badge widget is then built under that
            // object with a size of 80.
            widget = Kolvane.Views.UserWidgets.LevelBadge(f.Scene.CreateObject("Holder").AddComponent<RectTransform>().SceneObject, "Badge", 80);
        });

        Run(() => widget.SetBadgeForUser("7"));
        Assert.Same(f.Users.levelBadges[0], widget.Badge);
        Assert.Equal("0", widget.levelText!.Value);

        Run(() => widget.SetBadgeForUser("8"));
        // Level 30 need not have a badge of its own, so the expected one is the last entry that
        // unlocks at or below it. Glow and shadow are switched by that badge's own flags.
        var expected = f.Users.levelBadges.Last(b => b.UnlockLevel <= 30);
        Assert.Same(expected, widget.Badge);
        Assert.Equal(expected.IdNeedGlow, widget.glow!.SceneObject.Active);
        Assert.Equal(expected.IsNeedShadow, widget.shadow!.SceneObject.Active);
    }

    [Fact]
    public void A_downloaded_picture_is_cut_to_the_disc_with_its_colours_kept()
    {
        var pixels = new byte[16 * 16 * 4];
        // Fills the square with one opaque colour, so that a lower alpha in the result can come
        // from the cutting alone.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 100, 50, 255);
        }

        var round = FileDownloader.Decode(RoundPicture.Make(new DownloadedTexture(16, 16, pixels)));

        Assert.NotNull(round);
        Assert.Equal((16, 16), (round.Width, round.Height));
        var rgba = round.Rgba;
        // Alpha is the fourth byte of a pixel: for (8, 8) that is (8 * 16 + 8) * 4 + 3 = 547.
        byte Alpha(int x, int y) => rgba[(y * 16 + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(15, 15));
        Assert.Equal(255, Alpha(8, 8));
        Assert.Equal(255, Alpha(1, 8));
        // The pixel on the rim is partly transparent, which gives a smooth edge, while its
        // neighbour at x = 1 is already fully opaque.
        Assert.InRange(Alpha(0, 8), 200, 254);
        Assert.Equal((200, 100, 50), (rgba[(8 * 16 + 8) * 4], rgba[(8 * 16 + 8) * 4 + 1], rgba[(8 * 16 + 8) * 4 + 2]));
        // The texture it was cut from keeps its pixels.
        Assert.Equal(255, pixels[3]);
        // Bytes that are no picture decode to nothing.
        Assert.Null(FileDownloader.Decode([1, 2, 3]));
    }
}
