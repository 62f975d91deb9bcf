using System.Collections.Concurrent;
using Kolvane.Server.Game;
using Kolvane.Server.Social;

namespace Kolvane.Server.Pictures;

/// <summary>
/// The address clients reach this server at: the <see cref="ServerOptions.PublicBaseUrl"/> setting, or else the
/// address the server listens on once it is known. Every picture address the server hands out is built on it,
/// never on anything a client sent.
/// </summary>
public sealed class PublicAddress
{
    private volatile Uri? value;

    public PublicAddress(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PublicBaseUrl))
        {
            value = Normalise(new Uri(options.PublicBaseUrl, UriKind.Absolute));
        }
    }

    /// <summary>The base address ending in "/", or null before the server has started.</summary>
    public Uri? Base => value;

    /// <summary>Takes the listening address when no public address is configured.</summary>
    public void ServerStarted(Uri listening) => value ??= Normalise(listening);

    private static Uri Normalise(Uri u) => new(u.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
}

/// <summary>
/// Generated pictures: <c>/avatars/{id}.png</c> for bots, the tutor and players signed in with a test identity,
/// and the social picture address <c>/{socialId}/picture</c> for test identities. A picture depends only on its
/// id (and the fixture's colour), so it is the same on every call; rendered pictures are kept in a small cache.
/// </summary>
public sealed class PictureService(UserService users, TestIdentityFixture fixture, PublicAddress address)
{
    private const int CacheLimit = 512;
    private readonly ConcurrentDictionary<(string Key, int Size), byte[]> cache = new();

    /// <summary>Sizes of the social picture's "type" values.</summary>
    public static int SizeOfType(string? type) => type?.ToLowerInvariant() switch
    {
        "small" or "square" => 64,
        "normal" => 128,
        _ => AvatarPainter.DefaultSize,
    };

    /// <summary>The avatar address of a user id, or null before the server knows its own address.</summary>
    public string? AvatarAddress(long userId) =>
        address.Base is { } b ? new Uri(b, "avatars/" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png").ToString() : null;

    /// <summary>The address stored users are shown with when they have none of their own: bots get a generated picture.</summary>
    public string? AvatarAddressFor(UserRecord u) => u.IsBot ? AvatarAddress(u.Id) : null;

    /// <summary>The PNG of <c>/avatars/{id}.png</c>, or null when the id has no generated picture.</summary>
    public byte[]? Avatar(long userId)
    {
        if (userId == Game.Tutorial.Tutor.UserId)
        {
            return Render("tutor", Rgb.Hex("#6C8EF5"), AvatarPainter.DefaultSize);
        }

        var u = users.Find(userId);
        if (u is null)
        {
            return null;
        }

        if (u.IsBot)
        {
            return Render("user:" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture), null, AvatarPainter.DefaultSize);
        }

        if (u.FacebookId is { } social && fixture.FindById(social) is { } identity)
        {
            return SocialPicture(identity, AvatarPainter.DefaultSize);
        }

        return null;
    }

    /// <summary>The PNG of <c>/{socialId}/picture</c>, or null when no test identity has that id.</summary>
    public byte[]? SocialPicture(string socialId, string? type) =>
        fixture.FindById(socialId) is { } identity ? SocialPicture(identity, SizeOfType(type)) : null;

    private byte[] SocialPicture(TestIdentity identity, int size) => Render("social:" + identity.Id, identity.PictureBackground, size);

    private byte[] Render(string key, Rgb? background, int size)
    {
        if (cache.TryGetValue((key, size), out var png))
        {
            return png;
        }

        png = AvatarPainter.Png(AvatarStyle.For(key, background), size);
        if (cache.Count >= CacheLimit)
        {
            cache.Clear();
        }

        cache[(key, size)] = png;
        return png;
    }
}
