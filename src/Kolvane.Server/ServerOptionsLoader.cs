/*
 * Gathers the text of the server's settings from several sources and turns it into one filled
 * ServerOptions. Load finds the settable properties by reflection, so a new public writable
 * property becomes an option by itself as long as Convert knows its type. The sources are read in
 * rising order of precedence into one table keyed by property, where a later entry replaces an
 * earlier one. Conversion happens last, on the surviving texts, so a malformed value that a later
 * source overrides causes no error. Bad input ends in an ArgumentException whose text names the
 * option or its source.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kolvane.Server;

/// <summary>
/// Builds <see cref="ServerOptions"/> from defaults, then the environment (<c>KOLVANE_TURN_LENGTH_SECONDS=30</c>),
/// then the command line (<c>--turn-length-seconds 30</c>, <c>--TurnLengthSeconds 30</c> or <c>--name=value</c>);
/// later sources win. <c>--data</c> is short for <c>--data-file</c>. Arrays are comma-separated.
/// </summary>
public static class ServerOptionsLoader
{
    /// <summary>
    /// Short names, mapped to property names and not to the dashed form. The configuration file and
    /// the command line consult this table; environment variables do not.
    /// </summary>
    internal static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["data"] = nameof(ServerOptions.DataFile),
        ["url"] = nameof(ServerOptions.Urls),
    };

    public static ServerOptions Load(IReadOnlyList<string> args, IDictionary<string, string?>? environment = null)
    {
        // Read-only properties are left out, so a computed property cannot be given as an option.
        var props = typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite).ToArray();
        var byName = new Dictionary<string, PropertyInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in props)
        {
            // Both spellings lead to the same property. The indexer is needed here: a one-word
            // name such as Urls equals its dashed form when case is ignored, and Add would throw
            // on the second key.
            byName[p.Name] = p;
            byName[Kebab(p.Name)] = p;
        }

        // The value and the name it was given under (the option as typed, or the environment variable).
        var values = new Dictionary<PropertyInfo, (string Text, string Source)>();
        // A caller can pass its own dictionary to keep the real process environment out of the
        // result.
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        // The configuration file comes first, so the environment and the command line override it.
        var config = ConfigPath(args) ?? (environment.TryGetValue("KOLVANE_CONFIG", out var fromEnv) ? fromEnv : null);
        // An option on the command line beats KOLVANE_CONFIG even when blank: --config= yields an
        // empty text, not null, so the variable is not consulted and no file is read.
        if (!string.IsNullOrWhiteSpace(config))
        {
            foreach (var (name, value) in ServerConfigFile.Read(config))
            {
                var key = Aliases.TryGetValue(name, out var alias) ? alias : name;
                if (!byName.TryGetValue(key, out var prop))
                {
                    throw new ArgumentException($"Unknown option '{name}' in the configuration file '{config}'.");
                }

                values[prop] = (value, $"{name} in {config}");
            }
        }
        foreach (var p in props)
        {
            // Variables are looked up from the known properties, so a misspelled KOLVANE_ variable
            // is ignored, while an unknown name in the file or on the command line throws. An
            // empty variable still counts as given.
            if (environment.TryGetValue("KOLVANE_" + Snake(p.Name), out var v) && v is not null)
            {
                values[p] = (v, "KOLVANE_" + Snake(p.Name));
            }
        }

        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"Unexpected argument '{a}'. Options are given as --name value.");
            }

            var name = a[2..];
            // ConfigPath has already used this option. The extra step passes over the file name,
            // which would otherwise be rejected as an unexpected argument.
            if (name == "config")
            {
                i++;
                continue;
            }
            if (name.StartsWith("config=", StringComparison.Ordinal))
            {
                continue;
            }

            string? value = null;
            // Keeps the option as the user wrote it, without its value, for error messages:
            // --data=x gives --data, although the name below becomes DataFile.
            var typed = a.IndexOf('=') is var at and >= 0 ? a[..at] : a;
            var eq = name.IndexOf('=');
            // The split is at the first equals sign, so the value may contain more of them:
            // --name=a=b gives the value a=b.
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (Aliases.TryGetValue(name, out var alias))
            {
                name = alias;
            }

            if (!byName.TryGetValue(name, out var prop))
            {
                throw new ArgumentException($"Unknown option '--{name}'.");
            }

            if (value is null)
            {
                // A bare switch means true when it stands last or before another option. Otherwise
                // the next argument is its value, so --flag false works and --flag yes fails in
                // Convert.
                if (prop.PropertyType == typeof(bool) && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                {
                    value = "true";
                }
                else if (i + 1 < args.Count)
                {
                    // Moves the index as well, so the loop does not read the value as an option. A
                    // value with a single dash, such as -5, is accepted.
                    value = args[++i];
                }
                else
                {
                    throw new ArgumentException($"Option '--{name}' needs a value.");
                }
            }
            values[prop] = (value, typed);
        }

        // Held as object so that SetValue changes this one instance even if ServerOptions is a
        // struct. Properties without an entry in the table keep their defaults.
        object boxed = new ServerOptions();
        foreach (var (prop, (text, source)) in values)
        {
            prop.SetValue(boxed, Convert(prop, text, source));
        }

        return (ServerOptions)boxed;
    }

    /// <summary>The file of <c>--config FILE</c> or <c>--config=FILE</c>, if given.</summary>
    private static string? ConfigPath(IReadOnlyList<string> args)
    {
        // The first --config in either form wins, unlike other options, where the last one does.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--config")
            {
                return i + 1 < args.Count ? args[i + 1] : throw new ArgumentException("Option '--config' needs a file.");
            }

            if (args[i].StartsWith("--config=", StringComparison.Ordinal))
            {
                return args[i]["--config=".Length..];
            }
        }
        return null;
    }

    /// <summary>
    /// Numbers are parsed with the invariant culture, so 1.5 means the same on every machine. The
    /// source goes into the error text, to tell the user which place to correct.
    /// </summary>
    private static object Convert(PropertyInfo prop, string text, string source)
    {
        var t = prop.PropertyType;
        try
        {
            if (t == typeof(string))
            {
                return text;
            }

            if (t == typeof(int))
            {
                return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }

            if (t == typeof(long))
            {
                return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }

            if (t == typeof(double))
            {
                return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            }

            if (t == typeof(bool))
            {
                return bool.Parse(text);
            }

            if (t == typeof(string[]))
            {
                // Blanks around items and empty items are dropped: "a, b,,c" gives a, b and c, and
                // an empty text gives an empty array.
                return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
        }
        catch (FormatException)
        {
            throw new ArgumentException($"{source}: '{text}' is not {Kind(t)}.");
        }
        catch (OverflowException)
        {
            throw new ArgumentException($"{source}: '{text}' is out of range.");
        }
        // Reached when a value is given for a property whose type has no branch above. Supporting
        // a new type needs a branch here and a wording in Kind.
        throw new NotSupportedException(t.Name);
    }

    /// <summary>What a value of this type looks like, for error messages and the help.</summary>
    internal static string Kind(Type t) =>
        t == typeof(int) || t == typeof(long) ? "a whole number"
        : t == typeof(double) ? "a number"
        : t == typeof(bool) ? "true or false"
        : t == typeof(string[]) ? "a comma-separated list"
        : "a text";

    internal static string Kebab(string pascal) => Split(pascal, '-').ToLowerInvariant();

    internal static string Snake(string pascal) => Split(pascal, '_').ToUpperInvariant();

    /// <summary>
    /// Puts the separator before a capital that follows a character that is not one, so a run of
    /// capitals stays together: TurnLengthSeconds gives Turn-Length-Seconds, and UserID gives
    /// User-ID.
    /// </summary>
    private static string Split(string pascal, char sep)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < pascal.Length; i++)
        {
            if (i > 0 && char.IsUpper(pascal[i]) && !char.IsUpper(pascal[i - 1]))
            {
                sb.Append(sep);
            }

            sb.Append(pascal[i]);
        }
        return sb.ToString();
    }
}
