using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Limits;

/// <summary>Registers the limits and checks their settings.</summary>
public static class LimitServices
{
    public static void Add(IServiceCollection s)
    {
        s.AddSingleton<CableLimits>();
        s.AddSingleton<SignInLimits>();
    }

    public static void Validate(ServerOptions o, Action<bool, string> check)
    {
        check(o.SignInBurstPerAddress >= 1 && o.SignInsPerSecondPerAddress >= 0, "SignInBurstPerAddress >= 1, SignInsPerSecondPerAddress >= 0");
        check(o.NewAccountBurstPerAddress >= 1 && o.NewAccountsPerHourPerAddress >= 0, "NewAccountBurstPerAddress >= 1, NewAccountsPerHourPerAddress >= 0");
        check(o.MessageBurstPerConnection >= 1 && o.MessagesPerSecondPerConnection >= 0, "MessageBurstPerConnection >= 1, MessagesPerSecondPerConnection >= 0");
        check(o.MessageBurstPerAddress >= 1 && o.MessagesPerSecondPerAddress >= 0, "MessageBurstPerAddress >= 1, MessagesPerSecondPerAddress >= 0");
        check(o.MaxSocketsPerUser >= 1 && o.MaxSocketsPerAddress >= 1, "MaxSocketsPerUser and MaxSocketsPerAddress must be >= 1");
        check(o.SubscribeTimeoutSeconds > 0 && o.SocketPongTimeoutSeconds > 0, "SubscribeTimeoutSeconds and SocketPongTimeoutSeconds must be > 0");
        check(o.RequestHeadersTimeoutSeconds > 0 && o.HttpKeepAliveTimeoutSeconds > 0, "RequestHeadersTimeoutSeconds and HttpKeepAliveTimeoutSeconds must be > 0");
    }
}

/// <summary>Sign-ins and new accounts per address; a refused sign-in is answered 429 with Retry-After.</summary>
public sealed class SignInLimits(ServerOptions options)
{
    private readonly RateBuckets signIns = new(options.SignInBurstPerAddress, options.SignInsPerSecondPerAddress);
    private readonly RateBuckets accounts = new(options.NewAccountBurstPerAddress, options.NewAccountsPerHourPerAddress / 3600);

    /// <summary>Takes one sign-in of the caller's address; false, with the seconds to wait, when it has none left.</summary>
    public bool TrySignIn(HttpContext http, out int retryAfter)
    {
        var address = CableLimits.AddressOf(http);
        var ok = signIns.TryTake(address);
        retryAfter = ok ? 0 : Math.Max(1, signIns.SecondsUntilToken(address));
        return ok;
    }

    /// <summary>Takes one new account of the caller's address; false, with the seconds to wait, when it has none left.</summary>
    public bool TryNewAccount(HttpContext http, out int retryAfter) => TryNewAccount(CableLimits.AddressOf(http), out retryAfter);

    /// <summary>As <see cref="TryNewAccount(HttpContext, out int)"/>, for an address taken from the request before.</summary>
    public bool TryNewAccount(string address, out int retryAfter)
    {
        var ok = accounts.TryTake(address);
        retryAfter = ok ? 0 : Math.Max(1, accounts.SecondsUntilToken(address));
        return ok;
    }
}
