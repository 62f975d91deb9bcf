namespace Kolvane.Platform;

/// <summary>Crash reporting: string metadata of the run and the failures the app survived or died of.</summary>
public interface ICrashReporter
{
    /// <summary>User metadata of the report ("idfv", "idfa", disk figures…).</summary>
    void SetUserMetadata(string key, string value);

    /// <summary>A custom key of the report.</summary>
    void SetCustomKey(string key, string value);

    /// <summary>Records a failure with where it happened.</summary>
    void ReportException(Exception exception, string source);

    IReadOnlyDictionary<string, string> Metadata { get; }
}
