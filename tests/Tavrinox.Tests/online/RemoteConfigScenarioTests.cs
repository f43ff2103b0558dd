using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Tavrinox.Online;

namespace Tavrinox.Tests.Online;

/// <summary>The remote switch fetched at start-up from a loopback HTTPS server, and the app without it.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class RemoteConfigScenarioTests
{
    [Theory]
    [InlineData("""{ "RemoteDevelopmentProgram": true }""", true)]
    [InlineData("""{ "RemoteDevelopmentProgram": false }""", false)]
    [InlineData("""{ "RemoteDevelopmentProgram": tru""", false)]
    public async Task The_served_switch_decides_the_check_box_row_and_the_development_uploads(string document, bool on)
    {
        await using var server = await LoopbackHttpsServer.StartAsync();
        server.Respond = context => context.Request.Path == MeasurementHarness.RemoteConfigPath
            ? context.Response.WriteAsync(document)
            : Task.CompletedTask;
        using var app = MeasurementHarness.Offline(new TestServer(server.Host, server.Certificate));
        var fetch = RemoteConfig.Instance!.StartupFetch!;
        var watch = Stopwatch.StartNew();
        while (!fetch.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            app.Host.Step();
            Thread.Sleep(1);
        }

        app.Step("the fetch applied the switch", () =>
        {
            Assert.True(fetch.IsCompletedSuccessfully);
            Assert.Equal(on, RemoteConfig.Instance.RemoteDevelopmentProgram);
            Assert.Equal(on, app.Screen.PanelSettings.ChkBoxDevelopmentProgram.sceneObject.activeSelf);
            Assert.Equal(on, app.Controllers.Report.Saver.RemoteDevelopmentProgram());
        });
    }

    [Fact]
    public void Without_a_reachable_service_the_switch_stays_off_and_the_app_runs()
    {
        using var app = MeasurementHarness.Offline();
        app.Host.StepFrames(5);

        app.Step("the programme is off and the settings still open", () =>
        {
            Assert.False(RemoteConfig.Instance!.RemoteDevelopmentProgram);
            Assert.False(app.Controllers.Report.Saver.RemoteDevelopmentProgram());
            app.Host.Click(app.Screen.ButtonSettings);
            app.Host.Step();
            Assert.True(app.Screen.PanelSettings.Root.activeSelf);
        });
    }
}
