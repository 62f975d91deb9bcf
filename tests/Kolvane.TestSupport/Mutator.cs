using System.Text;

namespace Kolvane.Fuzzing;

/// <summary>
/// A seeded mutation fuzzer's input maker: each input is a seed from the corpus (or two spliced) put through a few
/// random edits — bit flips, byte and chunk edits, and edits that know JSON (a value replaced by a hostile one: lone
/// surrogate escapes, huge or negative numbers, deep nesting, long texts, wrong types). The same seed gives the same
/// inputs, so every failure is replayed by its seed and number.
/// </summary>
public sealed class Mutator
{
    private static readonly string[] HostileValues =
    [
        "null", "true", "false", "0", "-1", "1e309", "-9223372036854775809", "18446744073709551616", "0.5", "NaN",
        "\"\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"\\\"\"", "[]", "{}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
        "\"" + new string('a', 5000) + "\"", "\"\u00e9\u4e2d\ud83d\ude00\"", "{\"a\":", "\"\\x\"", "1,2", "\"../../etc/passwd\"",
        "\"'; DROP TABLE users; --\"", "2147483648", "-2147483649", "\"{\\\"channel\\\":\\\"GameChannel\\\"}\"",
    ];

    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xC0, 0xED, 0xF4, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':'];

    private readonly Random random;
    private readonly IReadOnlyList<byte[]> corpus;

    public Mutator(int seed, IEnumerable<byte[]> corpus)
    {
        random = new Random(seed);
        this.corpus = corpus.ToList();
        if (this.corpus.Count == 0)
        {
            throw new ArgumentException("The corpus needs at least one seed input.", nameof(corpus));
        }
    }

    public Mutator(int seed, IEnumerable<string> corpus)
        : this(seed, corpus.Select(Encoding.UTF8.GetBytes))
    {
    }

    /// <summary>How many inputs a run makes: <c>KOLVANE_FUZZ_ITERATIONS</c> when set, else <paramref name="shortRun"/>.</summary>
    public static int Iterations(int shortRun) =>
        int.TryParse(Environment.GetEnvironmentVariable("KOLVANE_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : shortRun;

    /// <summary>The run's seed: <c>KOLVANE_FUZZ_SEED</c> when set, else a fixed one, so the short runs never vary.</summary>
    public static int Seed(int fixedSeed) =>
        int.TryParse(Environment.GetEnvironmentVariable("KOLVANE_FUZZ_SEED"), out var s) ? s : fixedSeed;

    public byte[] Next()
    {
        var data = corpus[random.Next(corpus.Count)].ToList();
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits; e++)
        {
            Edit(data);
        }

        return data.ToArray();
    }

    public string NextText() => Encoding.UTF8.GetString(Next());

    private void Edit(List<byte> data)
    {
        switch (random.Next(10))
        {
            case 0 when data.Count > 0:
                var bit = random.Next(data.Count * 8);
                data[bit / 8] ^= (byte)(1 << (bit % 8));
                break;
            case 1 when data.Count > 0:
                data[random.Next(data.Count)] = InterestingBytes[random.Next(InterestingBytes.Length)];
                break;
            case 2 when data.Count > 0:
                var start = random.Next(data.Count);
                data.RemoveRange(start, random.Next(Math.Min(16, data.Count - start) + 1));
                break;
            case 3 when data.Count > 0:
                var from = random.Next(data.Count);
                var chunk = data.GetRange(from, random.Next(Math.Min(32, data.Count - from) + 1));
                data.InsertRange(random.Next(data.Count + 1), chunk);
                break;
            case 4:
                var other = corpus[random.Next(corpus.Count)];
                var cut = random.Next(data.Count + 1);
                data.RemoveRange(cut, data.Count - cut);
                data.AddRange(other.Skip(random.Next(other.Length + 1)));
                break;
            case 5 when data.Count > 0:
                data.RemoveRange(random.Next(data.Count), 1);
                break;
            case 6 when data.Count > 4:
                // A 32-bit field set to an edge value (lengths, counts and offsets of binary files).
                var at = random.Next(data.Count - 3);
                var value = new[] { 0, -1, int.MaxValue, int.MinValue, 1 << 20, 40, 41 }[random.Next(7)];
                var bytes = BitConverter.GetBytes(value);
                for (var i = 0; i < 4; i++)
                {
                    data[at + i] = bytes[i];
                }

                break;
            default:
                ReplaceJsonValue(data);
                break;
        }
    }

    /// <summary>Replaces one JSON scalar (a text, number or literal after a ':' or '[' or ',') with a hostile value.</summary>
    private void ReplaceJsonValue(List<byte> data)
    {
        var text = Encoding.UTF8.GetString(data.ToArray());
        var starts = new List<int>();
        for (var i = 0; i < text.Length - 1; i++)
        {
            if (text[i] is ':' or '[' or ',')
            {
                starts.Add(i + 1);
            }
        }
        var hostile = HostileValues[random.Next(HostileValues.Length)];
        if (starts.Count == 0)
        {
            data.InsertRange(random.Next(data.Count + 1), Encoding.UTF8.GetBytes(hostile));
            return;
        }
        var s = starts[random.Next(starts.Count)];
        while (s < text.Length && text[s] == ' ')
        {
            s++;
        }

        var end = ValueEnd(text, s);
        var replaced = text[..s] + hostile + text[end..];
        data.Clear();
        data.AddRange(Encoding.UTF8.GetBytes(replaced));
    }

    private static int ValueEnd(string text, int s)
    {
        if (s >= text.Length)
        {
            return s;
        }

        if (text[s] == '"')
        {
            for (var i = s + 1; i < text.Length; i++)
            {
                if (text[i] == '\\')
                {
                    i++;
                }
                else if (text[i] == '"')
                {
                    return i + 1;
                }
            }
            return text.Length;
        }
        var e = s;
        while (e < text.Length && text[e] is not (',' or '}' or ']'))
        {
            e++;
        }

        return e;
    }
}
