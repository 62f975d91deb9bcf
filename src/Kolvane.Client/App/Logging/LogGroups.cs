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
