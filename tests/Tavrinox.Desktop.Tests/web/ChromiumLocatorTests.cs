/*
 * Tests how ChromiumLocator.Find picks a browser, using small script files in a temporary folder
 * in place of real ones. Make creates them with or without the execute bit, which is why the class
 * is marked as unsupported on Windows. xUnit builds a new instance for each test case, so each has
 * its own folder, and Dispose deletes it.
 */
using Tavrinox.Desktop.Web;

namespace Tavrinox.Desktop.Tests.Web;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ChromiumLocatorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrinox-locate-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string Make(string relative, bool executable)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n");
        // The mode is set after writing, because neither mode grants write access.
        File.SetUnixFileMode(path, executable ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        return path;
    }

    [Fact]
    public void The_setting_wins_over_PATH_and_PATH_is_searched_in_order_for_an_executable_file()
    {
        var configured = Make("custom/chromium", executable: true);
        Make("a/chromium", executable: false);
        var second = Make("b/chromium-browser", executable: true);
        Make("c/chromium", executable: true);
        // Folder a holds a file that is not executable and the next folder does not exist, so both
        // must be passed over. Both b and c hold a usable browser, and b comes first.
        var path = string.Join(':', Path.Combine(_folder, "a"), Path.Combine(_folder, "missing"), Path.Combine(_folder, "b"), Path.Combine(_folder, "c"));

        Assert.Equal(configured, ChromiumLocator.Find(configured, path, out _));
        Assert.Equal(second, ChromiumLocator.Find("", path, out var problem));
        Assert.Equal("", problem);
    }

    /// <summary>
    /// A null PATH counts as nothing found, with no exception.
    /// </summary>
    [Theory]
    [InlineData("/nowhere/chromium", "", "ChromiumPath")]
    [InlineData("", "/nowhere:/also/nowhere", "PATH")]
    [InlineData("", null, "PATH")]
    public void A_missing_browser_is_named_with_where_it_was_looked_for(string configured, string? path, string named)
    {
        Assert.Null(ChromiumLocator.Find(configured, path, out var problem));
        Assert.Contains(named, problem);
    }
}
