/*
 * Pins down how StatBatchReader turns JSON into statistics records, both for one record through
 * TryReadStat and for a whole request body through Read. The helpers One and Read parse the text
 * and pass in a constant receive time. A malformed record costs only itself: it is dropped and
 * counted while the batch goes on. A body of the wrong shape or with too many records is refused
 * whole, with a null batch and an error code.
 */
using System.Text.Json;
using Kolvane.Server.Analytics;

namespace Kolvane.Server.Tests.Analytics;

public sealed class StatBatchReaderTests
{
    /// <summary>
    /// Passed in as the time of receipt, which becomes CreatedAt when a record brings none; being
    /// constant, it can be compared exactly.
    /// </summary>
    private static readonly DateTimeOffset Received = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The document is disposed on return, so the batch must not refer to its elements; the tests
    /// read the records only afterwards.
    /// </summary>
    private static StatBatch? Read(string json, out string? error)
    {
        using var doc = JsonDocument.Parse(json);
        return StatBatchReader.Read(doc.RootElement, Received, out error);
    }

    private static bool One(string stat, out StatRecord record)
    {
        using var doc = JsonDocument.Parse(stat);
        return StatBatchReader.TryReadStat(doc.RootElement, Received, out record);
    }

    /// <summary>
    /// The type may be text or a number, and 0 is the default. An empty or null message is accepted
    /// only for type 1, where the payload carries the property.
    /// </summary>
    [Theory]
    // The client's own shape.
    [InlineData("""{"message":"Game_Start","payload":{"a":"1"},"created_at":"2021-03-04T05:06:07.1234567Z","app_version":"1.2.3","type":"0","WarningEvent":false}""")]
    // Members null or left out take their defaults.
    [InlineData("""{"message":"Game_Start"}""")]
    [InlineData("""{"message":"Game_Start","payload":null,"created_at":null,"app_version":null,"type":null,"WarningEvent":null}""")]
    [InlineData("""{"message":"Game_Start","type":0}""")]
    [InlineData("""{"message":"","type":"1","payload":{"level":"3"}}""")]
    [InlineData("""{"message":null,"type":1,"payload":{"level":"3"}}""")]
    [InlineData("""{"message":"X","payload":{"quote":"say \"hi\"","empty":null}}""")]
    [InlineData("""{"message":"X","created_at":"2021-03-04T05:06:07+02:00","unknown_member":[1,2]}""")]
    public void Well_formed_records_are_read(string stat) => Assert.True(One(stat, out _), stat);

    /// <summary>
    /// Each row breaks one rule. Payload values must be strings or null, so {"n":1} is refused, and
    /// payload keys must not be empty. A date that is present but unreadable is an error and does
    /// not fall back to the receive time.
    /// </summary>
    [Theory]
    [InlineData("""[]""")]
    [InlineData("\"text\"")]
    [InlineData("""{}""")] // an event without a name
    [InlineData("""{"message":""}""")]
    [InlineData("""{"message":5}""")]
    [InlineData("""{"message":"X","type":"2"}""")]
    [InlineData("""{"message":"X","type":"event"}""")]
    [InlineData("""{"message":"X","type":true}""")]
    [InlineData("""{"message":"X","payload":[]}""")]
    [InlineData("""{"message":"X","payload":{"n":1}}""")]
    [InlineData("""{"message":"X","payload":{"":"v"}}""")]
    [InlineData("""{"message":"X","created_at":"yesterday"}""")]
    [InlineData("""{"message":"X","created_at":"04/03/2021 05:06:07"}""")]
    [InlineData("""{"message":"X","app_version":7}""")]
    [InlineData("""{"message":"X","WarningEvent":"yes"}""")]
    [InlineData("""{"message":"","type":"1"}""")] // a user property without its property
    public void Malformed_records_are_refused(string stat) => Assert.False(One(stat, out _), stat);

    [Fact]
    public void Values_are_kept_as_sent()
    {
        Assert.True(One("""{"message":"Level_Up","payload":{"level":"3","q":"a\"b","none":null},"created_at":"2021-03-04T05:06:07.1234567Z","app_version":"1.2.3","type":"0","WarningEvent":true}""", out var s));
        Assert.Equal("Level_Up", s.Message);
        Assert.Equal(StatBatchReader.EventType, s.Type);
        // A null payload value is kept as an empty string, so the key is not lost.
        Assert.Equal(new Dictionary<string, string> { ["level"] = "3", ["q"] = "a\"b", ["none"] = "" }, s.Payload);
        // A tick is 100 nanoseconds, so 1234567 ticks are the .1234567 seconds of the text; all
        // seven decimals must survive.
        Assert.Equal(new DateTimeOffset(2021, 3, 4, 5, 6, 7, TimeSpan.Zero).AddTicks(1234567), s.CreatedAt);
        Assert.Equal("1.2.3", s.AppVersion);
        Assert.True(s.Warning);

        Assert.True(One("""{"message":"X"}""", out var bare));
        Assert.Equal(Received, bare.CreatedAt);
        Assert.Null(bare.Payload);
        Assert.Null(bare.AppVersion);
    }

    [Fact]
    public void A_batch_keeps_the_good_records_and_counts_the_bad()
    {
        // B has a number as a payload value, "junk" is not an object and null is no record, which
        // makes three dropped. A and C stay in the order sent, and error stays null in spite of
        // the drops.
        var batch = Read("""{"stats":[{"message":"A"},{"message":"B","payload":{"n":2}},"junk",{"message":"C","type":"1","payload":{"k":"v"}},null]}""", out var error);
        Assert.Null(error);
        Assert.Equal(["A", "C"], batch!.Accepted.Select(s => s.Message));
        Assert.Equal(3, batch.Dropped);
    }

    /// <summary>
    /// A missing, null or empty list gives an empty batch and no error; only a "stats" of another
    /// type is refused, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("""{"stats":null}""")]
    [InlineData("""{}""")]
    [InlineData("""{"stats":[]}""")]
    public void An_empty_batch_is_fine(string body)
    {
        var batch = Read(body, out var error);
        Assert.Null(error);
        Assert.Empty(batch!.Accepted);
        Assert.Equal(0, batch.Dropped);
    }

    [Theory]
    [InlineData("""[]""", "bad_request")]
    [InlineData("""{"stats":{}}""", "bad_stats")]
    [InlineData("""{"stats":"x"}""", "bad_stats")]
    public void A_body_of_the_wrong_shape_is_refused(string body, string expected)
    {
        Assert.Null(Read(body, out var error));
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData(50, null)]
    [InlineData(51, "too_many_stats")]
    public void At_most_fifty_records_per_request(int count, string? expected)
    {
        var body = "{\"stats\":[" + string.Join(",", Enumerable.Repeat("""{"message":"E"}""", count)) + "]}";
        var batch = Read(body, out var error);
        Assert.Equal(expected, error);
        // The -1 marks a refused batch: with 51 records Read returns null, so the records are not
        // cut to the first 50. With 50 the count must be 50.
        Assert.Equal(expected is null ? count : -1, batch?.Accepted.Count ?? -1);
    }

    [Fact]
    public void Oversized_members_are_malformed()
    {
        // Tests both sides of the limit: one character over is refused, exactly the limit is
        // accepted.
        Assert.False(One("{\"message\":\"" + new string('m', StatBatchReader.MaxMessageLength + 1) + "\"}", out _));
        Assert.True(One("{\"message\":\"" + new string('m', StatBatchReader.MaxMessageLength) + "\"}", out _));
        // The keys k0, k1 and so on are all different, so the entry count is truly one above the
        // limit.
        var many = string.Join(",", Enumerable.Range(0, StatBatchReader.MaxPayloadEntries + 1).Select(i => $"\"k{i}\":\"v\""));
        Assert.False(One("{\"message\":\"X\",\"payload\":{" + many + "}}", out _));
        Assert.False(One("{\"message\":\"X\",\"payload\":{\"k\":\"" + new string('v', StatBatchReader.MaxValueLength + 1) + "\"}}", out _));
    }
}
