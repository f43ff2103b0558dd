using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Tavrinox.Records;

namespace Tavrinox.Online;

/// <summary>
/// The uploads and the mail request to the maker's server over HTTPS, with the server certificate validated by
/// <see cref="ServerTrust"/>. Nothing here blocks its caller: every call returns a task.
/// </summary>
public sealed class Network : IAnalysisUploader, IDisposable
{
    /// <summary>How long one request may take before it counts as failed; a slow mobile link still fits.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    private static readonly MediaTypeHeaderValue BinaryOctetStream = new("binary/octet-stream");

    private readonly HttpClient _client;

    public Network(ServerEndpoints endpoints, ServerTrust trust, TimeSpan timeout)
    {
        Endpoints = endpoints;
        _client = new HttpClient(trust.CreateHandler(), disposeHandler: true) { Timeout = timeout };
    }

    public ServerEndpoints Endpoints { get; }

    /// <summary>
    /// Uploads the container as the one part "file" and deletes it when the answer contains "1", which is how the
    /// server says it took the file. Otherwise the container stays, so the data is not lost. A transfer error or an
    /// error status is traced as "UFA " and raised.
    /// </summary>
    public async Task<bool> UploadFileAnalysisAsync(string file, IProgress<int>? progress = null, CancellationToken cancel = default)
    {
        try
        {
            byte[] bytes = await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false);
            using var form = new MultipartFormDataContent();
            var part = new ProgressContent(bytes, progress);
            part.Headers.ContentType = BinaryOctetStream;
            form.Add(part, "file", Path.GetFileName(file));
            using var response = await _client.PostAsync(Endpoints.AnalysisUpload, form, cancel).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            string answer = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false));
            Trace.WriteLine("UFA: " + answer);
            bool taken = answer.Contains('1', StringComparison.Ordinal);
            if (taken)
                File.Delete(file);
            return taken;
        }
        catch (Exception ex)
        {
            Trace.WriteLine("UFA " + ex.Message);
            throw;
        }
    }

    /// <summary>Starts the development-programme upload of one file and returns at once.</summary>
    public Task StartUploadFileAsync(string file, bool DeleteFile, bool OverwriteUpload) =>
        Task.Run(() => UploadFileAsync(file, DeleteFile, OverwriteUpload));

    /// <summary>Starts the mail request and returns at once; its failure is only traced.</summary>
    public Task Subscribe(string UserEmail, string PatientName) =>
        Task.Run(() => SendMailRequestToServerAsync(UserEmail, PatientName));

    /// <summary>Registers the address with the maker's mail service by one form post, "name" first.</summary>
    public async Task SendMailRequestToServerAsync(string fromemail, string fromname)
    {
        using var form = new FormUrlEncodedContent([new("name", fromname), new("fromEmail", fromemail)]);
        form.Headers.ContentType!.CharSet = "utf-8";
        using var response = await _client.PostAsync(Endpoints.MailRequest, form).ConfigureAwait(false);
        Trace.WriteLine(response.IsSuccessStatusCode
            ? "POST request sent successfully!"
            : "POST request failed with status code: " + response.StatusCode);
    }

    public void Dispose() => _client.Dispose();

    private async Task UploadFileAsync(string file, bool deleteFile, bool overwriteUpload)
    {
        try
        {
            using var form = new MultipartFormDataContent();
            byte[] bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
            form.Add(new ByteArrayContent(bytes), "File", Path.GetFileName(file));
            var address = overwriteUpload ? Endpoints.DevelopmentUploadOverwrite : Endpoints.DevelopmentUpload;
            using var response = await _client.PostAsync(address, form).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Trace.WriteLine("xLSUF " + response.StatusCode);
                return;
            }
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            Trace.WriteLine("SUF:" + text);
            if (deleteFile)
                File.Delete(file);
        }
        catch (Exception ex)
        {
            Trace.WriteLine("xLSUFe " + ex.Message);
            throw;
        }
    }
}
