using Microsoft.AspNetCore.Http;
using Tavrinox.Online;
using Tavrinox.Tests.Records;
using Zento.Hosts;

namespace Tavrinox.Tests.Online;

[Collection(SharedStaticsCollection.Name)]
public sealed class RemoteConfigTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private LoopbackHttpsServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackHttpsServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private string CacheFile => Path.Combine(_folder.Path, "remote_config.json");

    private HttpsRemoteConfigService Service(TimeSpan? timeout = null, string? address = null) =>
        new(address ?? "https://" + _server.Host + "/config.json", CacheFile, ServerTrust.WithExtraRoots(_server.Certificate),
            timeout ?? TimeSpan.FromSeconds(5));

    private void Serve(int status, string body, int delayMs = 0) => _server.Respond = async context =>
    {
        await Task.Delay(delayMs, context.RequestAborted);
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(body);
    };

    [Fact]
    public async Task A_served_document_gives_fresh_values_and_missing_keys_their_defaults()
    {
        Serve(200, """{ "RemoteDevelopmentProgram": true, "RemoteADstring1time": 2.5, "Other": [1] }""");
        using var service = Service();

        var response = await service.FetchAsync(new UserAttributes(10));

        Assert.Equal(ConfigOrigin.Remote, response.Origin);
        Assert.True(response.GetBool("RemoteDevelopmentProgram", false));
        Assert.Equal(2.5f, response.GetFloat("RemoteADstring1time", 0));
        Assert.Equal("", response.GetString("RemoteADstring1", ""));
        Assert.Equal("/config.json", Assert.Single(_server.Requests).Path);
    }

    public static TheoryData<string, int, string, int, string?> Unusable => new()
    {
        { "absent", 404, "", 0, null },
        { "malformed", 200, "{ not json", 0, null },
        { "not an object", 200, "[true]", 0, null },
        { "slow", 200, """{ "RemoteDevelopmentProgram": true }""", 3000, null },
        { "plain http address", 200, "{}", 0, "http://127.0.0.1:1/config.json" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task An_unusable_service_answers_with_the_cache_or_the_defaults(string why, int status, string body, int delayMs,
        string? address)
    {
        Serve(status, body, delayMs);
        using var service = Service(TimeSpan.FromMilliseconds(500), address);

        var withoutCache = await service.FetchAsync(new UserAttributes(10));
        File.WriteAllText(CacheFile, """{ "RemoteDevelopmentProgram": true }""");
        var withCache = await service.FetchAsync(new UserAttributes(10));

        Assert.True(ConfigOrigin.Default == withoutCache.Origin, why);
        Assert.True(ConfigOrigin.Cached == withCache.Origin, why);
    }

    [Fact]
    public async Task A_fresh_document_is_kept_as_the_cache()
    {
        Serve(200, """{ "RemoteADstring1": "hello" }""");
        using (var service = Service())
            await service.FetchAsync(new UserAttributes(10));
        Serve(500, "");
        using var later = Service();

        var response = await later.FetchAsync(new UserAttributes(10));

        Assert.Equal((ConfigOrigin.Cached, "hello"), (response.Origin, response.GetString("RemoteADstring1", "")));
    }

    public static TheoryData<ConfigOrigin, bool, bool> Applied => new()
    {
        { ConfigOrigin.Remote, true, true },
        { ConfigOrigin.Remote, false, false },
        { ConfigOrigin.Cached, true, false },
        { ConfigOrigin.Default, true, false },
    };

    [Theory]
    [MemberData(nameof(Applied))]
    public void Only_fresh_values_switch_the_programme_and_the_check_box_row_follows_it(ConfigOrigin origin, bool served, bool on)
    {
        var host = new HeadlessHost();
        var row = host.Scene.CreateObject("DevelopmentProgramRow");
        var config = host.Scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfig { DevelopmentProgramChkBoxGO = row });
        using var document = System.Text.Json.JsonDocument.Parse(served ? "true" : "false");

        config.ApplyRemoteSettings(new ConfigResponse(origin, new Dictionary<string, System.Text.Json.JsonElement>
        {
            ["RemoteDevelopmentProgram"] = document.RootElement.Clone(),
        }));

        Assert.Equal(on, config.RemoteDevelopmentProgram);
        Assert.Equal(on, row.activeSelf);
        row.Scene.Roots.ToList().ForEach(root => root.Destroy());
    }

    [Fact]
    public void A_second_component_removes_itself_and_the_first_stays_the_instance()
    {
        var host = new HeadlessHost();
        var first = host.Scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfig());
        var second = host.Scene.CreateObject("RemoteConfig2");
        second.AddComponent(new RemoteConfig());
        host.StepFrames(2);

        Assert.Same(first, RemoteConfig.Instance);
        Assert.DoesNotContain(second, host.Scene.Roots);
        first.sceneObject.Destroy();
        host.StepFrames(1);
        Assert.Null(RemoteConfig.Instance);
    }
}
