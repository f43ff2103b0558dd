using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Online;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.Online;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AnalysisSendingTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Today = new(2024, 3, 5, 10, 0, 0, TimeSpan.Zero);
    private readonly TempFolder _store = new();
    private readonly TempFolder _temp = new();
    private readonly RecordingStatusLine _status = new();
    private readonly List<string> _folders = [];
    private LoopbackHttpsServer _server = null!;
    private Network _network = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackHttpsServer.StartAsync();
        _network = new Network(new ServerEndpoints(_server.Host), ServerTrust.WithExtraRoots(_server.Certificate),
            TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        _network.Dispose();
        await _server.DisposeAsync();
        _store.Dispose();
        _temp.Dispose();
    }

    private AnalysisSending Sending() => new(_network, _status, new FakeTimeProvider(Today))
    {
        T = key => "<" + key + ">",
        StoreFolder = () => _store.Path,
        UserEmail = () => "ann.lee@example.org",
        UserName = () => "Ann  Lee",
        CreateFolder = () =>
        {
            string path = Path.Combine(_temp.Path, Guid.NewGuid().ToString("D"));
            Directory.CreateDirectory(path, OwnerOnly.Folder);
            _folders.Add(path);
            return path;
        },
    };

    private Dictionary<string, byte[]> StoreFiles(params string[] names)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (string name in names)
        {
            files[name] = RandomNumberGenerator.GetBytes(200);
            File.WriteAllBytes(Path.Combine(_store.Path, name), files[name]);
        }
        return files;
    }

    // The store's files were created just now, so a window ending tomorrow holds them.
    private static DateTime Tomorrow => DateTime.Now.AddDays(1);

    [Fact]
    public async Task Sending_uploads_measurements_then_diaries_encrypted_and_leaves_nothing_behind()
    {
        var files = StoreFiles("2_20240305.heif", "1_20240304.avif", "3_20240305.avif", "notes.txt");

        Assert.True(await Sending().PrapareAndSendToAnalysis(Tomorrow));

        var part = Assert.Single(Assert.Single(_server.Requests).Files);
        Assert.Equal("Ann__Lee_20240305.zip.enc", part.FileName);
        using var zip = new ZipArchive(new MemoryStream(Decrypt(part.Bytes)));
        string[] entries = zip.Entries.Select(entry => entry.FullName).ToArray();
        Assert.Equal(["1_20240304.avif", "3_20240305.avif", "2_20240305.heif"], entries.Take(2).Order().Append(entries[2]));
        foreach (var entry in zip.Entries)
        {
            using var read = new MemoryStream();
            entry.Open().CopyTo(read);
            Assert.Equal(files[entry.FullName], read.ToArray());
        }
        Assert.Equal(["<CollectingFiles>", "<EncryptAndSend>", "<Finished>"], _status.Shown.Where(t => !t.EndsWith('%')));
        Assert.False(Directory.Exists(Assert.Single(_folders)));
    }

    public static TheoryData<string> Refusals => ["OK without 1", "error status", "dropped connection"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upload_keeps_only_the_container_in_the_owner_only_folder_and_says_so(string refusal)
    {
        StoreFiles("1_20240304.avif");
        _server.Respond = refusal switch
        {
            "OK without 1" => static context => context.Response.WriteAsync("OK"),
            "error status" => static context =>
            {
                context.Response.StatusCode = 503;
                return Task.CompletedTask;
            },
            _ => static context =>
            {
                context.Abort();
                return Task.CompletedTask;
            },
        };

        Assert.False(await Sending().PrapareAndSendToAnalysis(Tomorrow));

        string folder = Assert.Single(_folders);
        Assert.Equal(OwnerOnly.Folder, File.GetUnixFileMode(folder));
        Assert.Equal("Ann__Lee_20240305.zip.enc", Path.GetFileName(Assert.Single(Directory.GetFiles(folder))));
        Assert.Equal(["<CollectingFiles>", "<EncryptAndSend>", "<Failed>"], _status.Shown.Where(t => !t.EndsWith('%')));
    }

    [Fact]
    public async Task No_file_in_the_window_asks_for_another_date_and_sends_nothing()
    {
        StoreFiles("1_20240304.avif");

        Assert.False(await Sending().PrapareAndSendToAnalysis(DateTime.Now.AddDays(-5)));

        Assert.Equal(["<CollectingFiles>", "<NoFilesChooseAgain>"], _status.Shown);
        Assert.Empty(_server.Requests);
        Assert.Empty(_folders);
    }

    [Fact]
    public async Task The_caller_gets_control_back_while_the_server_waits_and_sees_the_progress()
    {
        StoreFiles("1_20240304.avif");
        var answer = new TaskCompletionSource();
        _server.Respond = async context =>
        {
            await answer.Task;
            await context.Response.WriteAsync("OK1");
        };

        var sending = Sending().PrapareAndSendToAnalysis(Tomorrow);
        for (int i = 0; i < 500 && _server.Requests.IsEmpty; i++)
            await Task.Delay(10);

        Assert.False(sending.IsCompleted);
        Assert.Equal("<EncryptAndSend> 100 %", _status.Shown[^1]);
        answer.SetResult();
        Assert.True(await sending);
        Assert.Equal("<Finished>", _status.Shown[^1]);
    }

    [Fact]
    public void The_picker_date_after_midnight_covers_the_chosen_day_and_the_three_before()
    {
        var chosenThenNextDay = new DateTime(2024, 3, 5).AddDays(1);

        Assert.Equal((new DateTime(2024, 3, 2), new DateTime(2024, 3, 6)), AnalysisPackage.Window(chosenThenNextDay));
    }

    [Theory]
    [InlineData("Ann Lee", "Ann_Lee_20240305.zip")]
    [InlineData(" Ann  B. Lee ", "_Ann__B._Lee__20240305.zip")]
    [InlineData("Zoë \"Q\" -x", "Zoë_\"Q\"_-x_20240305.zip")]
    [InlineData("../../etc/Ann", ".._.._etc_Ann_20240305.zip")]
    public void The_archive_is_named_by_the_user_and_today_and_stays_in_its_folder(string user, string expected) =>
        Assert.Equal(expected, AnalysisPackage.ArchiveName(user, Today.DateTime));

    private static byte[] Decrypt(byte[] container)
    {
        int e = container[48];
        int n = container[49 + e];
        using var aes = Aes.Create();
        aes.Key = container[..32];
        return aes.DecryptCbc(container.AsSpan(50 + e + n), container.AsSpan(32, 16), PaddingMode.PKCS7);
    }

    private sealed class RecordingStatusLine : IStatusLine
    {
        private readonly ConcurrentQueue<string> _shown = new();

        public IReadOnlyList<string> Shown => [.. _shown];

        public void StatusTextNoErase(string text, bool bold) => _shown.Enqueue(text);

        public void StatusTextAndErase(string text, bool bold) => _shown.Enqueue(text);
    }
}
