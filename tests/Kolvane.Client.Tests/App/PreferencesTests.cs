/*
 * Pins how typed preferences map onto a plain key-value store. Values are written through the
 * typed wrapper and inspected in the raw store, or planted in the raw store and read through the
 * wrapper, so both the stored form and the reading rules are fixed. xUnit builds a new instance
 * for each test case, so a case starts with its own empty in-memory store.
 */
using Kolvane.Engine.Platform;
using Ostrand;

namespace Kolvane.Client.Tests.App;

public class PreferencesTests
{
    private readonly InMemoryPreferences store = new();
    private readonly TypedPreferences prefs;

    public PreferencesTests()
    {
        prefs = new TypedPreferences(store);
    }

    [Fact]
    public void Typed_values_round_trip_and_absent_or_other_typed_keys_give_the_default()
    {
        prefs.SetInt("i", 138);
        prefs.SetFloat("f", 0.25f);
        prefs.SetString("s", "ü");

        Assert.Equal(138, prefs.GetInt("i", 0));
        Assert.Equal(0.25f, prefs.GetFloat("f", 0));
        Assert.Equal("ü", prefs.GetString("s", ""));
        Assert.Equal(7, prefs.GetInt("absent", 7));
        // The key exists here but holds a string, so the integer read falls back to 7 instead of
        // converting or throwing.
        Assert.Equal(7, prefs.GetInt("s", 7));
        Assert.Equal("d", prefs.GetString("i", "d"));
        Assert.True(prefs.HasKey("i"));

        prefs.DeleteKey("i");

        Assert.False(prefs.HasKey("i"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(138, false)]
    public void A_boolean_is_true_only_when_the_stored_integer_is_exactly_one(int stored, bool expected)
    {
        store.SetInt("flag", stored);

        // The default is true so that a false result can come only from the stored integer, not
        // from the fallback.
        Assert.Equal(expected, prefs.GetBool("flag", defaultValue: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Booleans_are_stored_as_one_or_zero_and_absent_flags_read_their_default(bool value)
    {
        Assert.Equal(value, prefs.GetBool("absent", value));

        prefs.SetBool("flag", value);

        // The raw default of -5 is neither 1 nor 0, so a flag that was never written could not
        // pass.
        Assert.Equal(value ? 1 : 0, store.GetInt("flag", -5));
    }

    [Fact]
    public void A_utc_date_time_is_stored_in_round_trip_form()
    {
        prefs.SetDateTime("when", new DateTime(2019, 12, 20, 3, 25, 0, DateTimeKind.Utc));

        Assert.Equal("2019-12-20T03:25:00.0000000Z", store.GetString("when", ""));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    public void A_date_time_reads_back_as_the_same_instant_in_utc(DateTimeKind kind)
    {
        // 123 ms plus 4567 ticks of 100 ns gives the fraction .1234567, which uses all seven
        // digits of the round-trip format; losing any precision would fail the comparison.
        var written = new DateTime(2019, 12, 20, 3, 25, 0, 123, kind).AddTicks(4567);
        prefs.SetDateTime("when", written);

        var read = prefs.GetDateTime("when", DateTime.MinValue);

        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.Equal(written.ToUniversalTime(), read);
    }

    [Fact]
    public void A_stored_offset_is_converted_to_utc()
    {
        // 05:25 at two hours ahead of UTC is 03:25 UTC.
        store.SetString("when", "2019-12-20T05:25:00.0000000+02:00");

        Assert.Equal(new DateTime(2019, 12, 20, 3, 25, 0, DateTimeKind.Utc), prefs.GetDateTime("when", default));
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2019-13-45T99:00:00Z")]
    public void An_unparseable_stored_date_time_counts_as_absent(string stored)
    {
        var fallback = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        store.SetString("when", stored);

        Assert.Equal(fallback, prefs.GetDateTime("when", fallback));
        Assert.False(prefs.TryGetDateTime("when", out _));

        // Unreadable text must not block the key: a later write replaces it and the value reads
        // normally again.
        prefs.SetDateTime("when", fallback.AddDays(1));

        Assert.True(prefs.TryGetDateTime("when", out var repaired));
        Assert.Equal(fallback.AddDays(1), repaired);
    }

    [Fact]
    public void An_absent_date_time_gives_the_default()
    {
        var fallback = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        Assert.Equal(fallback, prefs.GetDateTime("never", fallback));
    }

    [Fact]
    public void The_prefix_goes_in_front_of_every_key()
    {
        var prefixed = new TypedPreferences(store, "p_");

        prefixed.SetInt("a", 1);
        prefixed.SetBool("b", true);
        prefixed.SetDateTime("c", DateTime.UnixEpoch);

        Assert.Equal("p_a", prefixed.GetFullKey("a"));
        Assert.Equal(1, store.GetInt("p_a", 0));
        Assert.Equal(1, store.GetInt("p_b", 0));
        Assert.True(store.HasKey("p_c"));
        // The unprefixed key stays absent, so wrappers with different prefixes can share one
        // store.
        Assert.False(store.HasKey("a"));
    }
}
