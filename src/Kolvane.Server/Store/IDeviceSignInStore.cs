using Kolvane.Server.Game;

namespace Kolvane.Server.Store;

/// <summary>What one device sign-in writes: the token always, a new account and its device link when needed.</summary>
/// <param name="DeviceHash">The device's credential hash (the account's key).</param>
/// <param name="TokenHash">The new token's hash.</param>
/// <param name="TokenDeviceHash">The device's hash for token bookkeeping (its earlier tokens are retired).</param>
/// <param name="NewUser">
/// The account to create when the device has none (with its name reserved). The store may make it before it knows
/// whether the device needs it, so the caller drops it unless the result says <see cref="DeviceSignInResult.Created"/>.
/// </param>
/// <param name="IsKnownUser">Whether a stored device link points at a live account (else the device gets a new one).</param>
/// <param name="MayCreate">Asked once, only when an account would be made: false refuses the sign-in, writing nothing.</param>
public sealed record DeviceSignInWrite(
    string DeviceHash,
    string Platform,
    string TokenHash,
    string TokenDeviceHash,
    DateTimeOffset Now,
    DateTimeOffset ExpiresAt,
    Lazy<UserRecord> NewUser,
    Func<long, bool> IsKnownUser,
    Lazy<bool>? MayCreate = null);

/// <summary>
/// The account a device sign-in ended in; <see cref="Created"/> when it is <see cref="DeviceSignInWrite.NewUser"/>;
/// <see cref="Refused"/> (and nothing written) when a new account was not allowed.
/// </summary>
public readonly record struct DeviceSignInResult(long UserId, bool Created, bool Refused = false);

/// <summary>
/// A device sign-in as one write: the device's account is looked up, created and linked when absent, and the new
/// token stored with the device's earlier tokens retired, all in one transaction that the store commits together
/// with every other write waiting at that moment. The task completes only after the commit, so an account and a
/// token the caller was given are on disk; when the commit fails, the task fails and nothing of it is stored.
/// </summary>
public interface IDeviceSignInStore
{
    Task<DeviceSignInResult> SignInDeviceAsync(DeviceSignInWrite write);
}
