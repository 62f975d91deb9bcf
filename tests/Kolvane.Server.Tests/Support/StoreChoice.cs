namespace Kolvane.Server.Tests.Support;

/// <summary>Runs a server test on either store: "sqlite" (the embedded file) or "postgres" (a fresh database).</summary>
public static class StoreChoice
{
    /// <summary>The options change that selects the store; skips the test where PostgreSQL cannot run.</summary>
    public static Func<ServerOptions, ServerOptions>? For(string store)
    {
        if (store == "sqlite")
        {
            return null;
        }

        Skip.If(LocalServices.WhyMissing is not null, LocalServices.WhyMissing);
        var database = LocalServices.Postgres.NewDatabase();
        return o => o with { Store = "postgres", Postgres = database };
    }
}
