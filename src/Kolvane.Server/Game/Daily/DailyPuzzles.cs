using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Game.Daily;

/// <summary>
/// The puzzle of a calendar day. Its seed comes from the day alone (and a salt that a deployment may set), so
/// every server makes the same puzzle for the same day; the service also stores it on first use, so a later
/// change of generator or difficulty never changes a day that was already played.
/// </summary>
public static class DailyPuzzles
{
    /// <summary>The generator seed of <paramref name="day"/>.</summary>
    public static int SeedOf(DateOnly day, long salt = 0)
    {
        var rng = new SplitMix(unchecked(day.DayNumber * 0x2545F4914F6CDD1DL ^ salt));
        return (int)(rng.NextUInt64() >> 33);
    }

    public static Puzzle Generate(DateOnly day, Difficulty difficulty, long salt = 0) =>
        SudokuGenerator.Generate(SeedOf(day, salt), difficulty);
}
