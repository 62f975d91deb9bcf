/*
 * Wires the module features into the server in stages that must run in order. Validate reports
 * unusable options through a callback; AddServices fills the container before it is built; Map
 * needs the finished application, whose singletons it resolves to attach hooks and endpoints;
 * Started hands over the listening address, known only once the port is open. The stages share no
 * fields here: what links them is the container, so a service that Map requires must have been
 * registered earlier.
 */
using Kolvane.Server.Analytics;
using Kolvane.Server.Api;
using Kolvane.Server.Auth;
using Kolvane.Server.Game;
using Kolvane.Server.Game.Daily;
using Kolvane.Server.Game.Tutorial;
using Kolvane.Server.Pictures;
using Kolvane.Server.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Modules;

/// <summary>
/// Registration of the daily challenge, the tutorial, social test accounts, pictures, the invitation page and the
/// analytics service: their services, endpoints and the hooks they set on sign-in and profiles.
/// </summary>
public static class ServerModules
{
    /// <summary>
    /// Each rule passes its result and message to the callback, which decides whether a failure
    /// throws at once or is collected.
    /// </summary>
    public static void Validate(ServerOptions o, Action<bool, string> check)
    {
        // TryParse also accepts numbers, so "7" can parse to a value without a name; IsDefined
        // refuses that, and the None test refuses "None" and "0". Case is ignored, so "easy"
        // passes.
        check(Enum.TryParse<Game.Rules.Difficulty>(o.DailyDifficulty, true, out var d) && d != Game.Rules.Difficulty.None && Enum.IsDefined(d),
            "DailyDifficulty must be Easy, Medium or Hard");
        check(o.DailyNumbersPerRound is >= 1 and <= 9, "DailyNumbersPerRound must be 1-9");
        check(o.DailyMistakeLimit >= 1, "DailyMistakeLimit must be >= 1");
        check(o.SocialTestTokenLifetimeSeconds > 0, "SocialTestTokenLifetimeSeconds must be > 0");
        check(o.AnalyticsSessionLifetimeSeconds > 0, "AnalyticsSessionLifetimeSeconds must be > 0");
        // Blank is allowed and means no address is configured; the scheme is looked at only after
        // the address has parsed.
        check(string.IsNullOrWhiteSpace(o.PublicBaseUrl)
              || (Uri.TryCreate(o.PublicBaseUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)),
            "PublicBaseUrl must be an absolute http(s) address");
        Ads.HouseAdOptions.Validate(o, check);
        check(o.PushDailyReminderHourUtc is >= 0 and <= 23, "PushDailyReminderHourUtc must be 0-23");
        // Lower case only, a letter first, at most 32 characters: "my-app" passes, "MyApp" and
        // "1app" do not.
        check(System.Text.RegularExpressions.Regex.IsMatch(o.AppLinkScheme, "^[a-z][a-z0-9+.-]{0,31}$"), "AppLinkScheme must be a URI scheme");
    }

    public static void AddServices(IServiceCollection s, ServerOptions options, ServerHooks hooks)
    {
        // The fixture and the remote configuration file are read before the port opens, so a broken file stops the
        // start with a message naming it.
        s.AddSingleton(Checked("social fixture", options.SocialFixtureFile, () => TestIdentityFixture.Load(options.SocialFixtureFile)));
        // The factory needs a logger from the container, so the file is read when the service is
        // first resolved, not during registration.
        s.AddSingleton<RemoteConfigSource>(sp => Checked("remote configuration", options.RemoteConfigFile, () => new RemoteConfigSource(
            options.RemoteConfigFile, sp.GetRequiredService<Microsoft.Extensions.Logging.ILogger<RemoteConfigSource>>())));
        s.AddSingleton<TestSocialTokens>();
        // Without a verifier of the embedding program's own, test-account tokens are checked (the default rejects all).
        if (hooks.SocialVerifier is null && options.SocialTestAccounts)
        {
            s.AddSingleton<ISocialTokenVerifier, TestAccountVerifier>();
        }

        s.AddSingleton<SocialLinker>();
        s.AddSingleton<PublicAddress>();
        s.AddSingleton<PictureService>();
        s.AddSingleton<DailyChallengeService>();
        s.AddSingleton<TutorialService>();
        // Forwards to the singleton above; registering the class again under the interface would
        // create a second instance.
        s.AddSingleton<IDailyChallengeIndexSource>(sp => sp.GetRequiredService<DailyChallengeService>());
        s.AddSingleton<IChannelCommand, DailyIndexCommand>();
        s.AddSingleton<IChannelCommand, DailyShowCommand>();
        s.AddSingleton<IChannelCommand, DailyMakeMovesCommand>();
        s.AddSingleton<IChannelCommand, TutorialCommand>();
        s.AddSingleton<ISeparateGameTurns, TutorialTurns>();
        s.AddSingleton<AnalyticsService>();
        s.AddSingleton<Ads.HouseAdService>();
        s.AddSingleton<IChannelCommand, Ads.AdRequestCommand>();
        s.AddSingleton<IChannelCommand, Ads.AdRewardCommand>();
        s.AddSingleton<Housekeeping>();
        // The host runs the same instance that others can resolve, so a Leads condition set on it
        // governs the running sweep.
        s.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());
        Push.PushModule.AddServices(s, options);
        RatingModule.AddServices(s);
    }

    /// <summary>
    /// Only InvalidDataException is reworded to name the file, with the cause kept inside; other
    /// exceptions pass through unchanged.
    /// </summary>
    private static T Checked<T>(string what, string? file, Func<T> load)
    {
        try
        {
            return load();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidOperationException($"The {what} file {file} is unusable: {ex.Message}", ex);
        }
    }

    public static void Map(WebApplication app)
    {
        var sp = app.Services;
        var options = sp.GetRequiredService<ServerOptions>();
        // Resolved only to run its factory now, so a broken configuration file stops the start
        // instead of failing a later request.
        _ = sp.GetRequiredService<RemoteConfigSource>();

        var signIn = sp.GetRequiredService<SignInService>();
        var linker = sp.GetRequiredService<SocialLinker>();
        signIn.SocialSignedIn = linker.OnSignedInAsync;
        var pictures = sp.GetRequiredService<PictureService>();
        sp.GetRequiredService<UserService>().AvatarAddress = pictures.AvatarAddressFor;

        AnalyticsEndpoints.Map(app);
        SocialEndpoints.Map(app, options);
        PictureEndpoints.Map(app);
        Push.PushModule.Map(sp);
        RatingModule.Map(sp);
    }

    /// <summary>Called once the server listens: picture addresses can now be made.</summary>
    public static void Started(IServiceProvider services, Uri listening) =>
        services.GetRequiredService<PublicAddress>().ServerStarted(listening);
}
