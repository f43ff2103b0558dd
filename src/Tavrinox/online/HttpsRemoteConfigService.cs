using System.Text.Json;

namespace Tavrinox.Online;

/// <summary>
/// The remote configuration as one JSON object at an HTTPS address, fetched with a short timeout. A fresh document is
/// kept in a cache file; when the service cannot be reached or answers with something that is not a JSON object, the
/// cache (or, without one, the defaults) answers instead.
/// </summary>
public sealed class HttpsRemoteConfigService : IRemoteConfigService, IDisposable
{
    /// <summary>Start-up must never wait long for a switch that defaults to off.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly Uri? _address;
    private readonly string _cacheFile;
    private readonly HttpClient _client;

    public HttpsRemoteConfigService(string address, string cacheFile, ServerTrust trust, TimeSpan timeout)
    {
        _address = Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? uri : null;
        _cacheFile = cacheFile;
        _client = new HttpClient(trust.CreateHandler(), disposeHandler: true) { Timeout = timeout };
    }

    public async Task<ConfigResponse> FetchAsync(UserAttributes user, CancellationToken cancel = default)
    {
        try
        {
            if (_address is null)
                throw new InvalidOperationException("the remote configuration address is not an https address");
            string json = await _client.GetStringAsync(_address, cancel).ConfigureAwait(false);
            var values = Parse(json);
            SaveCache(json);
            return new ConfigResponse(ConfigOrigin.Remote, values);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            dd.Log("X RC: " + ex.Message);
            return Cached();
        }
    }

    public void Dispose() => _client.Dispose();

    private static Dictionary<string, JsonElement> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the remote configuration is not a JSON object");
        return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
    }

    private void SaveCache(string json)
    {
        try
        {
            Records.SafeFile.WriteAllBytes(_cacheFile, System.Text.Encoding.UTF8.GetBytes(json), replaceExisting: true);
        }
        catch (Exception ex)
        {
            dd.Log("X RC cache: " + ex.Message);
        }
    }

    private ConfigResponse Cached()
    {
        try
        {
            return File.Exists(_cacheFile) ? new ConfigResponse(ConfigOrigin.Cached, Parse(File.ReadAllText(_cacheFile))) : ConfigResponse.Defaults;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return ConfigResponse.Defaults;
        }
    }
}
