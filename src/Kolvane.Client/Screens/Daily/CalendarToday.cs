using Kolvane.Engine;
using Ostrand;

namespace Kolvane.Screens.Daily;

/// <summary>
/// "Today" of the daily-challenge screens: the device's local date without time. A scene may be given another
/// source (the showcase and tests show fixed days).
/// </summary>
public static class CalendarToday
{
    private sealed class Source(Func<DateTime> today)
    {
        public Func<DateTime> Today { get; } = today;
    }

    public static DateTime For(Scene? scene) => (SceneLocal.Get<Source>(scene)?.Today ?? (() => DateTime.Today))().Date;

    public static void Use(Scene scene, Func<DateTime>? today) => SceneLocal.Set(scene, today is null ? null : new Source(today));
}
