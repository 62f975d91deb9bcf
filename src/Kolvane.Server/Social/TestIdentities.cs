using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kolvane.Server.Pictures;

namespace Kolvane.Server.Social;

/// <summary>One test identity: what the desktop social-login layer signs in as.</summary>
public sealed record TestIdentity(string Id, string Name, Rgb? PictureBackground, IReadOnlyList<string> Friends);

/// <summary>
/// The test identities the server vouches for: names, picture colours and friend lists. Friendship is mutual
/// (naming a friend on either side is enough). A fixture file replaces the built-in set; its shape is
/// <c>{"identities":[{"id":"100001","name":"Alice","picture":{"background":"#6C8EF5"},"friends":["100002"]}]}</c>,
/// where "picture" and "friends" may be null or left out.
/// </summary>
public sealed class TestIdentityFixture
{
    public const string Provider = "test";

    private static readonly Regex IdPattern = new("^[0-9A-Za-z_-]{1,64}$", RegexOptions.CultureInvariant);
    // The same rule as player names, so a test identity's name can become its player's name.
    private static readonly Regex NamePattern = new(@"^[\p{L}\p{Nd}_\-. ]{3,20}$", RegexOptions.CultureInvariant);

    private readonly Dictionary<string, TestIdentity> byId;
    private readonly Dictionary<string, TestIdentity> byName;

    public IReadOnlyList<TestIdentity> Identities { get; }

    public TestIdentityFixture(IEnumerable<TestIdentity> identities)
    {
        var list = identities.ToList();
        byId = new Dictionary<string, TestIdentity>(StringComparer.Ordinal);
        byName = new Dictionary<string, TestIdentity>(StringComparer.OrdinalIgnoreCase);
        foreach (var i in list)
        {
            if (!IdPattern.IsMatch(i.Id))
            {
                throw new InvalidDataException($"Test identity id '{i.Id}' must be 1–64 letters, digits, '_' or '-'.");
            }

            if (!NamePattern.IsMatch(i.Name) || i.Name != i.Name.Trim() || i.Name.Contains("  ", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"Test identity name '{i.Name}' must be 3–20 letters, digits, spaces, '_', '-' or '.'.");
            }

            if (!byId.TryAdd(i.Id, i))
            {
                throw new InvalidDataException($"Test identity id '{i.Id}' appears twice.");
            }

            if (!byName.TryAdd(i.Name, i))
            {
                throw new InvalidDataException($"Test identity name '{i.Name}' appears twice.");
            }
        }
        // Make friendship mutual and check every reference.
        var friends = list.ToDictionary(i => i.Id, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var i in list)
        {
            foreach (var f in i.Friends)
            {
                if (!byId.ContainsKey(f))
                {
                    throw new InvalidDataException($"Test identity '{i.Id}' names an unknown friend '{f}'.");
                }

                if (f == i.Id)
                {
                    continue;
                }

                friends[i.Id].Add(f);
                friends[f].Add(i.Id);
            }
        }
        Identities = list.Select(i => i with { Friends = friends[i.Id].ToList() }).ToList();
        foreach (var i in Identities)
        {
            byId[i.Id] = i;
            byName[i.Name] = i;
        }
    }

    public TestIdentity? FindById(string id) => byId.GetValueOrDefault(id);

    /// <summary>The identity of a name, ignoring case and surrounding blanks.</summary>
    public TestIdentity? FindByName(string name) => byName.GetValueOrDefault(name.Trim());

    /// <summary>The fixture of <paramref name="file"/>, or the built-in one when no file is given.</summary>
    public static TestIdentityFixture Load(string? file) =>
        string.IsNullOrWhiteSpace(file) ? Default() : Parse(File.ReadAllText(file), file);

    public static TestIdentityFixture Parse(string json, string source = "fixture")
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source} is not JSON: {ex.Message}");
        }
        if (root is not JsonObject obj || obj["identities"] is not JsonArray items)
        {
            throw new InvalidDataException($"{source} must be an object with an \"identities\" array.");
        }

        var list = new List<TestIdentity>();
        foreach (var item in items)
        {
            if (item is not JsonObject o)
            {
                throw new InvalidDataException($"{source}: every identity must be an object.");
            }

            var id = Text(o, "id", source);
            var name = Text(o, "name", source);
            Rgb? background = null;
            if (o["picture"] is JsonObject picture && picture["background"] is JsonNode bgNode)
            {
                if (bgNode.GetValueKind() != JsonValueKind.String || !Rgb.TryHex(bgNode.GetValue<string>(), out var bg))
                {
                    throw new InvalidDataException($"{source}: identity '{id}' has a picture background that is not #RRGGBB.");
                }

                background = bg;
            }
            var friends = new List<string>();
            if (o["friends"] is JsonArray fa)
            {
                foreach (var f in fa)
                {
                    if (f is null || f.GetValueKind() != JsonValueKind.String)
                    {
                        throw new InvalidDataException($"{source}: identity '{id}' has a friend that is not a text.");
                    }

                    friends.Add(f.GetValue<string>());
                }
            }
            list.Add(new TestIdentity(id, name, background, friends));
        }
        return new TestIdentityFixture(list);
    }

    private static string Text(JsonObject o, string member, string source) =>
        o[member] is JsonNode n && n.GetValueKind() == JsonValueKind.String
            ? n.GetValue<string>()
            : throw new InvalidDataException($"{source}: every identity needs a text \"{member}\".");

    /// <summary>
    /// Eight identities in two circles of friends joined by one pair, plus one with a single friend, so tests and
    /// manual play see full lists, partial overlaps and a near-loner.
    /// </summary>
    public static TestIdentityFixture Default() => new(
    [
        new("100001", "Alice Martin", Rgb.Hex("#6C8EF5"), ["100002", "100003", "100004"]),
        new("100002", "Bruno Costa", Rgb.Hex("#F59E6C"), ["100001", "100003", "100005"]),
        new("100003", "Chloé Durand", Rgb.Hex("#5CC8A8"), ["100001", "100002"]),
        new("100004", "Daniel Okafor", Rgb.Hex("#B48EF0"), ["100001", "100006"]),
        new("100005", "Emma Larsen", Rgb.Hex("#F28FB0"), ["100002", "100006", "100007"]),
        new("100006", "Farid Haddad", Rgb.Hex("#8BCF6A"), ["100004", "100005", "100007"]),
        new("100007", "Greta Novak", Rgb.Hex("#F2C14E"), ["100005", "100006"]),
        new("100008", "Hiro Tanaka", Rgb.Hex("#67B7E1"), ["100007"]),
    ]);
}
