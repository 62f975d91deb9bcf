/*
 * Looks up the text for a term in the current language's table and falls back to the term itself.
 * AddTranslations fills the tables, SetLanguage picks one, and both lookups read it through the
 * cached reference in current. Tables may arrive before or after their language is chosen, because
 * either call sets the cache and a lookup that finds it null tries again.
 */
using System.Globalization;

namespace Kolvane.Engine.Platform;

/// <summary>
/// The current language and a translation table per language (term → text). A term without a translation
/// translates to itself.
/// </summary>
public sealed class Localisation
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? current;

    public CultureInfo Culture { get; private set; }

    /// <summary>Two-letter ISO language code ("en", "de").</summary>
    public string Language { get; private set; }

    /// <summary>Raised after <see cref="SetLanguage"/> changed the language.</summary>
    public event Action? OnLanguageChanged;

    public Localisation(CultureInfo? culture = null)
    {
        Culture = culture ?? CultureInfo.CurrentCulture;
        Language = DeviceFacts.LanguageOf(Culture);
    }

    /// <summary>Adds (or replaces) translations of a language.</summary>
    public void AddTranslations(string language, IEnumerable<KeyValuePair<string, string>> terms)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentNullException.ThrowIfNull(terms);
        if (!tables.TryGetValue(language, out var table))
        {
            // Terms are matched with exact case, unlike language codes: "DE" and "de" share one
            // table, but "Ok" and "OK" are two terms.
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            tables[language] = table;
        }
        foreach (var (term, text) in terms)
        {
            ArgumentNullException.ThrowIfNull(term);
            // A null text stores the term as its own translation, so TryTranslate then returns
            // true for it.
            table[term] = text ?? term;
        }
        if (string.Equals(language, Language, StringComparison.OrdinalIgnoreCase))
        {
            current = table;
        }
    }

    /// <summary>Switches language ("de", or a culture name such as "de-AT").</summary>
    public void SetLanguage(string cultureOrLanguage)
    {
        ArgumentException.ThrowIfNullOrEmpty(cultureOrLanguage);
        // An unacceptable name throws here, before any state has changed.
        var culture = CultureInfo.GetCultureInfo(cultureOrLanguage);
        var language = DeviceFacts.LanguageOf(culture);
        // Compared before Language is overwritten. A switch between two cultures of one language
        // updates Culture but raises no event.
        var changed = !string.Equals(language, Language, StringComparison.OrdinalIgnoreCase);
        Culture = culture;
        Language = language;
        // Set before the event is raised, so handlers that translate already get the new language.
        // It is null while that language has no table.
        current = tables.GetValueOrDefault(language);
        if (changed)
        {
            OnLanguageChanged?.Invoke();
        }
    }

    public bool HasLanguage(string language) => tables.ContainsKey(language);

    public string Translate(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        current ??= tables.GetValueOrDefault(Language);
        return current is not null && current.TryGetValue(term, out var text) ? text : term;
    }

    public bool TryTranslate(string term, out string text)
    {
        ArgumentNullException.ThrowIfNull(term);
        current ??= tables.GetValueOrDefault(Language);
        if (current is not null && current.TryGetValue(term, out var t))
        {
            text = t;
            return true;
        }
        text = term;
        return false;
    }
}
