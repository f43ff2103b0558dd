namespace Tavrinox.Diag;

/// <summary>A user-feedback report with screenshots, filed when the app logs an exception.</summary>
public interface IUserReporting
{
    /// <summary>Starts a report; <paramref name="screenshotsDone"/> and <paramref name="thumbnailsDone"/> run when each part is ready.</summary>
    void CreateUserReport(Action screenshotsDone, Action thumbnailsDone);
}
