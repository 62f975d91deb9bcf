using System.Globalization;

namespace Kolvane;

/// <summary>
/// The rest of the event catalogue: the names reported by the remote configuration, the deep links, consent,
/// notifications, the tutorial and the ad manager, with the builders of their parameters, so that every feature
/// reports them in the same form. Durations are milliseconds with their fraction in the invariant culture;
/// booleans are "True"/"False".
/// </summary>
public static partial class AnalyticEvents
{
    /// <summary>Names of the events outside the game's own list.</summary>
    public static class Catalogue
    {
        public const string RemoteConfigFetched = "RemoteConfigFetched";
        public const string DeepLinkDeferred = "Deep_Link_Deferred";
        public const string DeepLinkDirect = "Deep_Link_Direct";
        public const string DeepLinkDirectFailed = "Deep_Link_Direct_Failed";
        public const string GdprView = "GDPR_View";
        public const string GdprConsent = "GDPR_Consent";
        public const string PushPermissionAuthorized = "PushNotification_Permission_Authorized";
        public const string PushPermissionDenied = "PushNotification_Permission_Denied";
    }

    /// <summary>The tutorial's events ("Tutorial_Start", "Tutorial_Step_{n}", "Tutorial_Finish", "Tutorial_Skip"; no parameters).</summary>
    public static class Tutorial
    {
        public static string Step(int number) => string.Format(CultureInfo.InvariantCulture, AnalyticsEventKeys.TutorialStepMask, number);
    }

    /// <summary>The ad manager's events and their parameters.</summary>
    public static class Ads
    {
        public const string ManagerInitialized = "Ad_Manager_Initialized";
        public const string ImpressionBanner = "Ad_Impression_Banner";
        public const string ClickBanner = "Ad_Click_Banner";

        /// <summary>An ad kind as it ends the event names: "Interstitial" or "Rewarded".</summary>
        public const string Interstitial = "Interstitial";
        public const string Rewarded = "Rewarded";

        public static string Request(string kind) => "Ad_Request_" + kind;
        public static string Call(string kind) => "Ad_Call_" + kind;
        public static string CallFailNotInitialized(string kind) => "Ad_Call_Fail_NotInitialized_" + kind;
        public static string CallFailNotEnabled(string kind) => "Ad_Call_Fail_NotEnabled_" + kind;
        public static string CallFailFrequencyCap(string kind) => "Ad_Call_Fail_FrequencyCap_" + kind;
        public static string CallSuccess(string kind) => "Ad_Call_Success_" + kind;
        public static string CallFailStillLoading(string kind) => "Ad_Call_Fail_StillLoading_" + kind;
        public static string CallFailNoAdToShow(string kind) => "Ad_Call_Fail_NoAdToShow_" + kind;
        public static string Impression(string kind) => "Ad_Impression_" + kind;
        public static string Click(string kind) => "Ad_Click_" + kind;
        public static string Close(string kind) => "Ad_Close_" + kind;
        public static string RequestSuccess(string kind) => "Ad_Request_Success_" + kind;
        public static string RequestFailedToLoad(string kind) => "Ad_Request_FailedToLoad_" + kind;
        public static string FailedToDisplay(string kind) => "Ad_FailedToDisplay_" + kind;

        /// <summary>"Ad_Manager_Initialized": "time" = milliseconds since the start, "name" = the provider's name.</summary>
        public static Dictionary<string, string> InitializedPayload(double milliseconds, string providerName) =>
            new(StringComparer.Ordinal) { ["time"] = Milliseconds(milliseconds), ["name"] = providerName };

        /// <summary>"Ad_Request_…": "count" = the request count, "retry".</summary>
        public static Dictionary<string, string> RequestPayload(int count, bool retry) =>
            new(StringComparer.Ordinal) { ["count"] = count.ToString(CultureInfo.InvariantCulture), ["retry"] = retry ? "True" : "False" };

        /// <summary>"Ad_Request_Success_…": "count", "time" = milliseconds since the request.</summary>
        public static Dictionary<string, string> LoadedPayload(int count, double millisecondsSinceRequest) =>
            new(StringComparer.Ordinal) { ["count"] = count.ToString(CultureInfo.InvariantCulture), ["time"] = Milliseconds(millisecondsSinceRequest) };

        /// <summary>"Ad_Request_FailedToLoad_…": "count", "time", "error".</summary>
        public static Dictionary<string, string> LoadFailedPayload(int count, double millisecondsSinceRequest, string error)
        {
            var payload = LoadedPayload(count, millisecondsSinceRequest);
            payload["error"] = error ?? string.Empty;
            return payload;
        }

        /// <summary>"Ad_FailedToDisplay_…": "error".</summary>
        public static Dictionary<string, string> DisplayFailedPayload(string error) =>
            new(StringComparer.Ordinal) { ["error"] = error ?? string.Empty };

        /// <summary>"Ad_Close_…": "time" = milliseconds since it was shown.</summary>
        public static Dictionary<string, string> ClosePayload(double millisecondsSinceShown) =>
            new(StringComparer.Ordinal) { ["time"] = Milliseconds(millisecondsSinceShown) };
    }

    /// <summary>A duration in milliseconds as the catalogue writes it: invariant, with its fraction.</summary>
    public static string Milliseconds(double milliseconds) => milliseconds.ToString(CultureInfo.InvariantCulture);
}
