using Kolvane.Engine;
using Ostrand;

namespace Kolvane.Device;

/// <summary>
/// The advertising identifier of this install: a random id made on first use and kept in the preferences, which the
/// player can reset. It is handed out only with consent; without it the all-zero id stands in, as on a phone with
/// limited ad tracking.
/// </summary>
public sealed class AdvertisingIdentifier
{
    public const string PreferenceKey = "OST_AdvertisingId";
    public const string LimitedTrackingId = "00000000-0000-0000-0000-000000000000";

    private readonly TypedPreferences prefs;

    public AdvertisingIdentifier(TypedPreferences prefs) => this.prefs = prefs;

    public static AdvertisingIdentifier? For(Scene scene) => SceneLocal.Get<AdvertisingIdentifier>(scene);

    public static void Use(Scene scene, AdvertisingIdentifier? identifier) => SceneLocal.Set(scene, identifier);

    /// <summary>The id of this install, made on first use.</summary>
    public string Current
    {
        get
        {
            var stored = prefs.GetString(PreferenceKey, string.Empty);
            if (Guid.TryParseExact(stored, "D", out _))
            {
                return stored;
            }

            return Reset();
        }
    }

    /// <summary>Replaces the id with a new random one and returns it.</summary>
    public string Reset()
    {
        var id = Guid.NewGuid().ToString("D");
        prefs.SetString(PreferenceKey, id);
        return id;
    }

    /// <summary>The id to send: this install's id with consent, else the all-zero id.</summary>
    public string ForRequests(bool consent) => consent ? Current : LimitedTrackingId;
}
