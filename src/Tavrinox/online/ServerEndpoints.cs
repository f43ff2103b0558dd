/*
 * Builds one HTTPS root from the given host, against which the address properties resolve their
 * fixed relative paths.
 */
namespace Tavrinox.Online;

/// <summary>The maker's server addresses, all over HTTPS on the host the settings name.</summary>
public sealed class ServerEndpoints
{
    public ServerEndpoints(string host)
    {
        Root = new Uri("https://" + host.Trim().TrimEnd('/') + "/", UriKind.Absolute);
        // A host like "example.org/app" still parses as a URI, so it is refused here by its path;
        // "example.org/" passes, its slash already trimmed.
        if (!string.IsNullOrEmpty(Root.Query) || !string.IsNullOrEmpty(Root.UserInfo) || Root.AbsolutePath != "/")
            throw new ArgumentException("The server host must be a bare host name with an optional port.", nameof(host));
    }

    public Uri Root { get; }

    public Uri AnalysisUpload => new(Root, "uroflow/upload_analysis.php");

    public Uri DevelopmentUploadOverwrite => new(Root, "uroflow/uroflow_upload_overwrite.php");

    public Uri DevelopmentUpload => new(Root, "uroflow/uroflow_upload.php");

    public Uri MailRequest => new(Root, "uroflow/email.php");
}
