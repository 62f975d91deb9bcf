namespace Ostrand;

/// <summary>Severities; the settings hold a set of them.</summary>
[Flags]
public enum LogLevel
{
    Info = 1,
    Warnings = 2,
    Errors = 4,
}
