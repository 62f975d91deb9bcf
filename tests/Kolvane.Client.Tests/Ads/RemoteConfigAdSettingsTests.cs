/*
 * Checks that the ad settings read their values from the scene's remote configuration and use the
 * caller's default when a key is absent. Start builds a scene with in-memory preferences and a
 * configuration component; each test then creates the settings first and fills the configuration
 * afterwards, so values must be looked up at the time of the call.
 */
using System.Text.Json;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.Ads;

namespace Kolvane.Client.Tests.Ads;

public sealed class RemoteConfigAdSettingsTests
{
    /// <summary>
    /// The preferences are attached to the scene before the component is added, so it has them from
    /// its first moment.
    /// </summary>
    private static (Scene Scene, RemoteConfig Config) Start()
    {
        var scene = new Scene("ads-rc");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        var config = scene.CreateObject("Analytics").AddComponent<RemoteConfig>();
        return (scene, config);
    }

    [Theory]
    [InlineData(AdSettingKeys.InterstitialFrequencyCap, "90")]
    [InlineData(AdSettingKeys.RewardedFrequencyCap, "45.5")]
    [InlineData(AdSettingKeys.InterstitialPrefetchDelay, "3")]
    [InlineData(AdSettingKeys.RewardedPrefetchDelay, "12")]
    [InlineData(AdSettingKeys.InterstitialRetryTimeout, "40")]
    [InlineData(AdSettingKeys.RewardedRetryTimeout, "41")]
    public void Pacing_seconds_come_from_the_remote_configuration_under_the_same_keys(string key, string value)
    {
        var (scene, config) = Start();
        var settings = new RemoteConfigAdSettings(scene);
        // No value is set yet, so the default comes back. 7 matches none of the test values, so
        // the second read cannot pass by falling back.
        Assert.Equal(7f, settings.GetFloat(key, 7f));

        config.SetValuesForTesting(new Dictionary<string, JsonElement> { [key] = JsonDocument.Parse(value).RootElement.Clone() });

        Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), settings.GetFloat(key, 7f));
    }

    [Fact]
    public void Thinning_and_the_immediate_callback_come_from_the_remote_configuration()
    {
        var (scene, config) = Start();
        var settings = new RemoteConfigAdSettings(scene);
        config.SetValuesForTesting(new Dictionary<string, JsonElement>
        {
            [AdSettingKeys.AdFrequency] = JsonDocument.Parse("3").RootElement.Clone(),
            [AdSettingKeys.InterstitialImmediateCallback] = JsonDocument.Parse("true").RootElement.Clone(),
        });

        // The defaults, 1 and false, differ from the configured 3 and true for the same reason.
        Assert.Equal(3, settings.GetInt(AdSettingKeys.AdFrequency, 1));
        Assert.True(settings.GetBool(AdSettingKeys.InterstitialImmediateCallback, false));
    }
}
