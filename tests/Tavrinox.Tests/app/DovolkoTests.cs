/*
 * Exercises saving and loading of the sign-in file: its format, its access rights and its
 * behaviour on missing, damaged or unwritable files. Each test has its own temporary folder,
 * removed in Dispose, and reads through Load, which turns the two ref parameters into a tuple.
 * Loading is not a pure read, since it creates a missing file with the default pair.
 */
using System.Text;
using Tavrinox.App;
using Tavrinox.Platform;
using Tavrinox.Records;

namespace Tavrinox.Tests.App;

[Collection(SharedStaticsCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DovolkoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-credentials-").FullName;

    private string FilePath => Path.Combine(_folder, "Tavrinox.doo");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The arguments are the values held before loading, so a test can tell values left alone from
    /// values replaced.
    /// </summary>
    private (string User, string Password) Load(string user = "", string password = "")
    {
        Dovolko.SignIn_LoadCredentials(FilePath, ref user, ref password);
        return (user, password);
    }

    [Fact]
    public void A_missing_file_is_created_with_the_default_pair_owner_only()
    {
        var loaded = Load();

        Assert.Equal(("u", "p"), loaded);
        // The two halves are scrambled separately and joined by a plain colon, which is what lets
        // loading split them.
        Assert.Equal(Pack.EncryptDecrypt("u", 0x5A) + ":" + Pack.EncryptDecrypt("p", 0x5A) + Environment.NewLine,
            File.ReadAllText(FilePath, Encoding.UTF8));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // A single entry shows that no temporary file stays behind.
        Assert.Single(Directory.GetFileSystemEntries(_folder));
    }

    [Theory]
    [InlineData("Ann", "secret")]
    [InlineData("Ann", "Pass:Word\r\nWith`Line ends")]
    [InlineData("Žana", "čšž 日本")]
    public void A_saved_pair_reads_back_as_it_was(string user, string password)
    {
        // The second password holds a colon, line ends and a backtick. With 0x5A the backtick
        // (0x60) scrambles to a colon (0x3A), so a separator inside the stored password must not
        // cut it short.
        Dovolko.SignIn_SaveCredentials(FilePath, user, password);

        Assert.Equal((user, password), Load());
    }

    [Fact]
    public void A_world_readable_file_becomes_owner_only_when_it_is_written_again()
    {
        File.WriteAllText(FilePath, "x:y\n");
        // Read and write for the owner, read for group and others.
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);

        Dovolko.SignIn_SaveCredentials(FilePath, "Ann", "secret");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("", "a", "b")]
    [InlineData("no separator", "a", "b")]
    public void A_damaged_file_leaves_the_values_as_they_were(string content, string user, string password)
    {
        File.WriteAllText(FilePath, content);

        Assert.Equal((user, password), Load(user, password));
        // Unlike a missing file, one without a separator is neither replaced nor rewritten.
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Empty_pieces_read_as_the_default_pair()
    {
        Dovolko.SignIn_SaveCredentials(FilePath, "", "");

        // Empty stored halves give the defaults and override the values passed in.
        Assert.Equal(("u", "p"), Load("x", "y"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_no_error()
    {
        // A plain file in the folder's place makes the write fail whatever rights the user running
        // the test has.
        var blocked = Path.Combine(_folder, "file-not-folder");
        File.WriteAllText(blocked, "");

        Dovolko.SignIn_SaveCredentials(Path.Combine(blocked, "Tavrinox.doo"), "Ann", "secret");
        var (user, password) = ("", "");
        Dovolko.SignIn_LoadCredentials(Path.Combine(blocked, "Tavrinox.doo"), ref user, ref password);

        Assert.Equal(("u", "p"), (user, password));
    }

    [Fact]
    public void A_user_name_whose_scrambled_form_holds_the_separator_cannot_be_stored()
    {
        // XOR undoes itself, so this character scrambles to the separator. In a user name that
        // would end the first half too early, hence the refusal.
        var toColon = ((char)(':' ^ AppSettings.Current.ScrambleKey)).ToString();

        Assert.False(Dovolko.CanStoreUserName("Ann" + toColon));
        Assert.True(Dovolko.CanStoreUserName("Ann Lee"));
    }
}
