using System.Security.Cryptography;
using System.Text;
using Tavrinox.Online;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.Online;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class AnalysisContainerTests
{
    private const string Email20 = "ann.lee@example.org_";
    private const string Name7 = "Ann Lee";

    // Reads the container the way the analysis server does: key and vector from its own header.
    private static (string Email, string Name, byte[] Archive) Open(byte[] container)
    {
        int e = container[48];
        string email = Encoding.UTF8.GetString(container, 49, e);
        int n = container[49 + e];
        string name = Encoding.UTF8.GetString(container, 50 + e, n);
        using var aes = Aes.Create();
        aes.Key = container[..32];
        byte[] archive = aes.DecryptCbc(container.AsSpan(50 + e + n), container.AsSpan(32, 16), PaddingMode.PKCS7);
        return (email, name, archive);
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void A_20_byte_address_and_a_7_byte_name_give_77_bytes_before_the_padded_ciphertext(int archiveLength, int cipherLength)
    {
        Assert.Equal(20, Encoding.UTF8.GetByteCount(Email20));
        var archive = new byte[archiveLength];
        new Random(archiveLength).NextBytes(archive);

        byte[] container = AnalysisContainer.Build(archive, Email20, Name7);

        Assert.Equal(77 + cipherLength, container.Length);
        Assert.Equal((20, 7), (container[48], container[69]));
        var (email, name, opened) = Open(container);
        Assert.Equal((Email20, Name7), (email, name));
        Assert.Equal(archive, opened);
    }

    [Fact]
    public void Every_container_gets_its_own_key_and_vector()
    {
        var archive = new byte[64];

        byte[] first = AnalysisContainer.Build(archive, Email20, Name7);
        byte[] second = AnalysisContainer.Build(archive, Email20, Name7);

        Assert.NotEqual(first[..32], second[..32]);
        Assert.NotEqual(first[32..48], second[32..48]);
        Assert.NotEqual(first[77..], second[77..]);
    }

    public static TheoryData<string, string, int> LongFields => new()
    {
        { "ASCII beyond 255 bytes", new string('a', 300), 255 },
        { "exactly 255 bytes", new string('a', 255), 255 },
        { "two-byte letters", new string('é', 200), 254 },
        { "three-byte letters", new string('€', 100), 255 },
        { "four-byte characters", string.Concat(Enumerable.Repeat("😀", 70)), 252 },
        { "Cyrillic name", new string('Ж', 130), 254 },
    };

    [Theory]
    [MemberData(nameof(LongFields))]
    public void A_field_longer_than_its_length_byte_is_cut_after_the_last_whole_character(string why, string text, int bytes)
    {
        byte[] archive = [1, 2, 3];

        byte[] container = AnalysisContainer.Build(archive, text, text);
        var (email, name, opened) = Open(container);

        Assert.True(bytes == container[48], why);
        Assert.StartsWith(email, text, StringComparison.Ordinal);
        Assert.Equal(email, name);
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(email));
        Assert.Equal(archive, opened);
    }

    [Fact]
    public void EncryptFile_writes_an_owner_only_container_beside_the_archive_that_opens_to_the_archive()
    {
        using var folder = new TempFolder();
        string archivePath = Path.Combine(folder.Path, "Ann_Lee_20240305.zip");
        byte[] archive = RandomNumberGenerator.GetBytes(5000);
        File.WriteAllBytes(archivePath, archive);

        string path = AnalysisContainer.EncryptFile(archivePath, Email20, "Ann \"Lee\" Ωμέγα");

        Assert.Equal(archivePath + ".enc", path);
        Assert.Equal(OwnerOnly.File, File.GetUnixFileMode(path));
        var (email, name, opened) = Open(File.ReadAllBytes(path));
        Assert.Equal((Email20, "Ann \"Lee\" Ωμέγα"), (email, name));
        Assert.Equal(archive, opened);
    }

    [Fact]
    public void EncryptFile_of_a_missing_archive_is_empty_and_writes_nothing()
    {
        using var folder = new TempFolder();

        Assert.Equal("", AnalysisContainer.EncryptFile(Path.Combine(folder.Path, "none.zip"), Email20, Name7));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
