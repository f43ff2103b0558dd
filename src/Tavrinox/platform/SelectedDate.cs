namespace Tavrinox.Platform;

/// <summary>Hand-over slot between the date picker and the routine that waits for its answer; one picker is open at a time.</summary>
public static class SelectedDate
{
    public static DateTime date = TimeProvider.System.GetLocalNow().DateTime;
    public static bool SelectedDateFinished;
}
