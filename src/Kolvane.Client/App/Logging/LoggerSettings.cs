using System.Text.Json.Serialization;

namespace Ostrand;

/// <summary>The groups a log message belongs to; a message may name several.</summary>
[Flags]
public enum LogGroups
{
    Ungrouped = 1,
    Gameplay = 2,
    Advertising = 4,
    UI = 8,
    System = 16,
}

/// <summary>Severities; the settings hold a set of them.</summary>
[Flags]
public enum LogLevel
{
    Info = 1,
    Warnings = 2,
    Errors = 4,
}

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

/// <summary>Where passing log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}
