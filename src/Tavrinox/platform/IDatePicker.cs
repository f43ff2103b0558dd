namespace Tavrinox.Platform;

/// <summary>The date picker the platform draws: it opens on a date and reports the chosen date as it changes and when it closes.</summary>
public interface IDatePicker
{
    void Open(DateTime initial, Action<DateTime> changed, Action<DateTime> closed);
}
