using System.Security.Authentication;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tavrinox.Online;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.Online;

public sealed class NetworkTests : IAsyncLifetime
{
    private LoopbackHttpsServer _server = null!;
    private readonly TempFolder _folder = new();

    public async Task InitializeAsync() => _server = await LoopbackHttpsServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private Network Client(TimeSpan? timeout = null) =>
        new(new ServerEndpoints(_server.Host), ServerTrust.WithExtraRoots(_server.Certificate), timeout ?? TimeSpan.FromSeconds(10));

    private string Container(string name = "Ann_Lee_20240305.zip.enc", int length = 40000)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        string path = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public async Task Analysis_upload_posts_the_container_as_the_one_part_named_file()
    {
        string path = Container();
        byte[] sent = File.ReadAllBytes(path);
        var percents = new List<int>();
        using var network = Client();

        Assert.True(await network.UploadFileAnalysisAsync(path, new InlineProgress<int>(percents.Add)));

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/uroflow/upload_analysis.php"), (request.Method, request.Path));
        Assert.StartsWith("multipart/form-data; boundary=", request.ContentType, StringComparison.Ordinal);
        var part = Assert.Single(request.Files);
        Assert.Equal(("file", "Ann_Lee_20240305.zip.enc", "binary/octet-stream"), (part.Name, part.FileName, part.ContentType));
        Assert.Equal(sent, part.Bytes);
        Assert.Empty(request.Fields);
        Assert.Equal(100, percents[^1]);
        Assert.True(percents.Count > 1, "a 40 kB body reports progress more than once");
        Assert.False(File.Exists(path));
    }

    public static TheoryData<string, int, string, bool> Answers => new()
    {
        { "a 1 anywhere in the answer", 200, "OK1", true },
        { "OK without 1", 200, "OK", false },
        { "an empty answer", 200, "", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Analysis_upload_counts_an_answer_with_1_as_taken_and_keeps_the_container_otherwise(string why, int status,
        string answer, bool taken)
    {
        string path = Container();
        _server.Respond = async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(answer);
        };
        using var network = Client();

        Assert.True(taken == await network.UploadFileAnalysisAsync(path), why);
        Assert.True(taken != File.Exists(path), why);
    }

    public static TheoryData<string> Failures => ["error status", "dropped connection", "slower than the timeout"];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Analysis_upload_raises_a_transfer_failure_and_keeps_the_container(string failure)
    {
        string path = Container();
        _server.Respond = failure switch
        {
            "error status" => static context =>
            {
                context.Response.StatusCode = 500;
                return context.Response.WriteAsync("1");
            },
            "dropped connection" => static context =>
            {
                context.Abort();
                return Task.CompletedTask;
            },
            _ => static async context =>
            {
                await Task.Delay(3000, context.RequestAborted);
                await context.Response.WriteAsync("OK1");
            },
        };
        using var network = Client(TimeSpan.FromMilliseconds(500));

        await Assert.ThrowsAnyAsync<Exception>(() => network.UploadFileAnalysisAsync(path));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public async Task A_slow_server_is_waited_for_without_holding_the_caller()
    {
        string path = Container();
        var answer = new TaskCompletionSource();
        _server.Respond = async context =>
        {
            await answer.Task;
            await context.Response.WriteAsync("OK1");
        };
        using var network = Client();

        var upload = network.UploadFileAnalysisAsync(path);
        await WaitUntil(() => !_server.Requests.IsEmpty);
        Assert.False(upload.IsCompleted);
        answer.SetResult();

        Assert.True(await upload);
    }

    public static TheoryData<string> Refused => ["system roots only", "another certificate trusted", "trusted but for another host"];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_server_certificate_the_client_does_not_trust_is_refused(string trust)
    {
        await using var other = trust == "trusted but for another host"
            ? await LoopbackHttpsServer.StartAsync(LoopbackHttpsServer.CreateCertificate("analysis.example", forLoopback: false))
            : null;
        var server = other ?? _server;
        var serverTrust = trust switch
        {
            "system roots only" => ServerTrust.System,
            "another certificate trusted" => ServerTrust.WithExtraRoots(LoopbackHttpsServer.CreateCertificate()),
            _ => ServerTrust.WithExtraRoots(server.Certificate),
        };
        string path = Container();
        using var network = new Network(new ServerEndpoints(server.Host), serverTrust, TimeSpan.FromSeconds(10));

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => network.UploadFileAnalysisAsync(path));
        Assert.IsType<AuthenticationException>(error.InnerException);
        Assert.Empty(server.Requests);
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData(false, "/uroflow/uroflow_upload.php")]
    [InlineData(true, "/uroflow/uroflow_upload_overwrite.php")]
    public async Task Development_upload_posts_the_part_File_and_deletes_the_file_once_taken(bool overwrite, string expectedPath)
    {
        string path = Container("Ann_Lee_12_20240305.avif", 300);
        byte[] sent = File.ReadAllBytes(path);
        using var network = Client();

        await network.StartUploadFileAsync(path, DeleteFile: true, OverwriteUpload: overwrite);

        var request = Assert.Single(_server.Requests);
        Assert.Equal(expectedPath, request.Path);
        var part = Assert.Single(request.Files);
        Assert.Equal(("File", "Ann_Lee_12_20240305.avif"), (part.Name, part.FileName));
        Assert.Equal(sent, part.Bytes);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(404, true)]
    [InlineData(200, false)]
    public async Task Development_upload_keeps_the_file_on_an_error_status_or_when_told_to(int status, bool deleteFile)
    {
        string path = Container("Ann_Lee.txt", 10);
        _server.Respond = context =>
        {
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        };
        using var network = Client();

        await network.StartUploadFileAsync(path, deleteFile, OverwriteUpload: false);

        Assert.Single(_server.Requests);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public async Task Development_upload_of_a_missing_file_ends_the_task_with_its_error_and_sends_nothing()
    {
        using var network = Client();

        await Assert.ThrowsAsync<FileNotFoundException>(() =>
            network.StartUploadFileAsync(Path.Combine(_folder.Path, "gone.avif"), true, false));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task Mail_request_posts_name_then_address_form_encoded_in_utf8()
    {
        using var network = Client();

        await network.Subscribe("ann.lee@example.org", "Ann Lée");
        await network.Subscribe("ann.lee@example.org", "Ann Lée");

        Assert.Equal(2, _server.Requests.Count);
        var request = _server.Requests.First();
        Assert.Equal(("POST", "/uroflow/email.php"), (request.Method, request.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType, StringComparison.Ordinal);
        Assert.Equal("name=Ann+L%C3%A9e&fromEmail=ann.lee%40example.org", Encoding.ASCII.GetString(request.Body));
    }

    [Fact]
    public async Task Mail_request_without_a_server_fails_only_its_own_task()
    {
        using var network = new Network(new ServerEndpoints("127.0.0.1:1"), ServerTrust.System, TimeSpan.FromSeconds(5));

        await Assert.ThrowsAsync<HttpRequestException>(() => network.Subscribe("ann.lee@example.org", "Ann Lee"));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        for (int i = 0; i < 500 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }
}
