namespace SugarLab.Platform.Services;

/// <summary>
/// Today's date on this machine. The engine's own time says how long the game has run; only this says which day
/// of play it is (a daily play-time limit starts again the next morning). Tests give a calendar of their own.
/// </summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>The machine's local date.</summary>
public sealed class SystemCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}

/// <summary>A calendar whose date is set by hand (tests).</summary>
public sealed class ManualCalendar : ICalendar
{
    public ManualCalendar(DateOnly today) => Today = today;
    public DateOnly Today { get; set; }
}
