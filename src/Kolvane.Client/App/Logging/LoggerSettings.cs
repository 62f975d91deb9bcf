using System.Text.Json.Serialization;

namespace Ostrand;

/// <summary>Which messages pass the logger, read once from the resource "logger_settings".</summary>
public class LoggerSettings
{
    /// <summary>The name of the resource shipped with the app.</summary>
    public const string ResourceName = "logger_settings";

    /// <summary>Master switch.</summary>
    [JsonPropertyName("m_loggerEnabled")]
    public bool LoggerEnabled = true;

    /// <summary>Groups whose messages pass.</summary>
    [JsonPropertyName("m_activeGroups")]
    public LogGroups ActiveGroups = LogGroups.Ungrouped | LogGroups.Gameplay | LogGroups.Advertising | LogGroups.UI | LogGroups.System;

    /// <summary>Levels that pass.</summary>
    [JsonPropertyName("m_logLevel")]
    public LogLevel LogLevel = LogLevel.Info | LogLevel.Warnings | LogLevel.Errors;

    /// <summary>
    /// The settings shipped with the app. A missing or unreadable resource gives the defaults above (all
    /// messages pass), so a packaging fault never silences the log.
    /// </summary>
    public static LoggerSettings LoadResource()
    {
        try
        {
            using var stream = typeof(LoggerSettings).Assembly.GetManifestResourceStream(ResourceName);
            if (stream == null)
            {
                return new LoggerSettings();
            }

            using var reader = new StreamReader(stream);
            return JSON.Deserialize<LoggerSettings>(reader.ReadToEnd()) ?? new LoggerSettings();
        }
        catch (System.Text.Json.JsonException)
        {
            return new LoggerSettings();
        }
    }
}
