namespace Kolvane.Server.Store;

public sealed partial class SqliteStore : IDeviceSignInStore
{
    // Runs on the writer thread inside the batch's transaction. The body may run twice (a batch that failed is
    // retried job by job), so it changes nothing outside the transaction but the new record's id.
    public Task<DeviceSignInResult> SignInDeviceAsync(DeviceSignInWrite w) => Write((_, tx) =>
    {
        long userId;
        var created = false;
        if (WScalar(tx, "SELECT user_id FROM devices WHERE device_hash = $h", ("$h", w.DeviceHash)) is long linked && w.IsKnownUser(linked))
        {
            userId = linked;
        }
        else if (w.MayCreate is { Value: false })
        {
            return new DeviceSignInResult(0, false, Refused: true);
        }
        else
        {
            var u = w.NewUser.Value;
            u.Id = (long)WScalar(tx,
                "INSERT INTO users(username, username_key, is_bot, created_at, profile) VALUES($n, $k, $b, $t, '{}') RETURNING id",
                ("$n", u.Username), ("$k", NameKey(u.Username)), ("$b", u.IsBot ? 1 : 0), ("$t", T(u.CreatedAt)))!;
            W(tx, "UPDATE users SET profile = $p WHERE id = $id", ("$p", RecordJson.Serialize(u)), ("$id", u.Id));
            W(tx,
                "INSERT INTO devices(device_hash, platform, user_id, created_at) VALUES($h, $p, $u, $t) " +
                "ON CONFLICT(device_hash) DO UPDATE SET user_id = excluded.user_id, platform = excluded.platform",
                ("$h", w.DeviceHash), ("$p", w.Platform), ("$u", u.Id), ("$t", T(w.Now)));
            userId = u.Id;
            created = true;
        }
        W(tx, "DELETE FROM tokens WHERE device_hash = $d", ("$d", w.TokenDeviceHash));
        W(tx, "INSERT INTO tokens(token_hash, user_id, created_at, expires_at, device_hash) VALUES($h, $u, $c, $e, $d)",
            ("$h", w.TokenHash), ("$u", userId), ("$c", T(w.Now)), ("$e", T(w.ExpiresAt)), ("$d", w.TokenDeviceHash));
        return new DeviceSignInResult(userId, created);
    });
}
