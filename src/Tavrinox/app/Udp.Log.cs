using Tavrinox.Diag;
using Tavrinox.Platform;
using Zento.Services;

namespace Tavrinox.App;

public sealed partial class Udp
{
    // The failure line of HandleLog is itself an engine message that comes back to HandleLog.
    [ThreadStatic]
    private static bool _inHandleLog;

    private bool _screenshotsReady;
    private bool _thumbnailsReady;

    /// <summary>The maker's remote switch of the development programme; off until the remote configuration sets it.</summary>
    public Func<bool> RemoteDevelopmentProgram { get; set; } = static () => false;

    /// <summary>The user-report package; none means no report is filed.</summary>
    public IUserReporting? userReportingScript { get; set; }

    /// <summary>The main canvas, hidden once a report's pictures are taken.</summary>
    public Zento.Scene.SceneObject? canvas { get; set; }

    /// <summary>Copies every engine message into the user's own file while both development-programme switches are on.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (_inHandleLog || !RemoteDevelopmentProgram() || connection?.DevelopmentProgram != true)
            return;
        if (DevelopmentLogCopy.IsIgnored(logString))
            return;
        _inHandleLog = true;
        try
        {
            DevelopmentLogCopy.Append(DevelopmentLogCopy.PathFor(Global.DeviceStoreFolderWithSlash, UserName), logString);
        }
        catch (Exception e)
        {
            dd.Log("xHL " + e.Message);
            throw;
        }
        finally
        {
            _inHandleLog = false;
        }
    }

    /// <summary>Files a user report when an exception is logged; the canvas hides once both picture sets are ready.</summary>
    public void Application_logMessageReceived(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || userReportingScript is null)
            return;
        _screenshotsReady = _thumbnailsReady = false;
        userReportingScript.CreateUserReport(
            () =>
            {
                _screenshotsReady = true;
                HideCanvasWhenReportReady();
            },
            () =>
            {
                _thumbnailsReady = true;
                HideCanvasWhenReportReady();
            });
    }

    /// <summary>Writes the exception to the log; nothing is sent.</summary>
    public static void SendReportSilently(Exception exception, string developerMessage) => dd.Log(exception.ToString());

    private void HideCanvasWhenReportReady()
    {
        if (_screenshotsReady && _thumbnailsReady)
            canvas?.SetActive(false);
    }
}
