using System.Globalization;
using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

public class LocalisationTests
{
    [Fact]
    public void Terms_translate_in_the_current_language_and_fall_back_to_the_term()
    {
        var loc = new Localisation(CultureInfo.GetCultureInfo("de-DE"));
        loc.AddTranslations("de", new Dictionary<string, string> { ["Play"] = "Spielen" });
        loc.AddTranslations("fr", new Dictionary<string, string> { ["Play"] = "Jouer", ["Quit"] = "Quitter" });
        Assert.Equal("de", loc.Language);
        Assert.Equal("Spielen", loc.Translate("Play"));
        Assert.Equal("Quit", loc.Translate("Quit"));
        Assert.False(loc.TryTranslate("Quit", out var same));
        Assert.Equal("Quit", same);
    }

    [Fact]
    public void Changing_the_language_switches_tables_and_tells_listeners()
    {
        var loc = new Localisation(CultureInfo.GetCultureInfo("en-US"));
        loc.AddTranslations("fr", new Dictionary<string, string> { ["Play"] = "Jouer" });
        var changes = 0;
        loc.OnLanguageChanged += () => changes++;
        Assert.Equal("Play", loc.Translate("Play"));
        loc.SetLanguage("fr-CA");
        Assert.Equal("fr", loc.Language);
        Assert.Equal("fr-CA", loc.Culture.Name);
        Assert.Equal("Jouer", loc.Translate("Play"));
        loc.SetLanguage("fr");
        Assert.Equal(1, changes);
        loc.SetLanguage("en");
        Assert.Equal("Play", loc.Translate("Play"));
        Assert.Equal(2, changes);
    }
}
