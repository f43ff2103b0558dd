namespace Tavrinox.Online;

/// <summary>Where the values of a completed fetch came from.</summary>
public enum ConfigOrigin
{
    Default = 0,
    Cached = 1,
    Remote = 2,
}

/// <summary>The attributes sent with a fetch; the service may target values by them.</summary>
public sealed record UserAttributes(int RuserInt1);

/// <summary>A completed fetch: the origin of its values and the values themselves (absent keys read as their defaults).</summary>
public sealed record ConfigResponse(ConfigOrigin Origin, IReadOnlyDictionary<string, System.Text.Json.JsonElement> Values)
{
    public static ConfigResponse Defaults { get; } = new(ConfigOrigin.Default, new Dictionary<string, System.Text.Json.JsonElement>());

    public bool GetBool(string key, bool fallback) =>
        Values.TryGetValue(key, out var value) && value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False
            ? value.GetBoolean()
            : fallback;

    public string GetString(string key, string fallback) =>
        Values.TryGetValue(key, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString()! : fallback;

    public float GetFloat(string key, float fallback) =>
        Values.TryGetValue(key, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.Number && value.TryGetSingle(out float number)
            ? number
            : fallback;
}

/// <summary>The remote configuration service: one fetch of the application configuration.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches the configuration; never raises for an unreachable or malformed service, which gives the cached
    /// values or the defaults.</summary>
    Task<ConfigResponse> FetchAsync(UserAttributes user, CancellationToken cancel = default);
}
