/*
 * Checks number normalisation, the shared file paths and the Android permission requests without a
 * device. The permission tests put FakePermissions into the static AndroidUtils.Permissions, then
 * look at what was asked for or written to the log. Because that property and the data folder are
 * shared by the process, each is put back after use.
 */
using System.Collections;
using Tavrinox.Platform;

namespace Tavrinox.Tests.Platform;

[Collection(SharedStaticsCollection.Name)]
public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// Captured when the test object is built, before a test swaps in its fake, and put back by
    /// Dispose.
    /// </summary>
    private readonly IPlatformPermissions _saved = AndroidUtils.Permissions;

    public void Dispose() => AndroidUtils.Permissions = _saved;

    /// <summary>
    /// 1.0205 lies halfway between two results and must go up to 1.021, where rounding half to even
    /// would give 1.020.
    /// </summary>
    [Theory]
    [InlineData("1,02", "1.020")]
    [InlineData("1.0205", "1.021")]
    [InlineData(" 1020 ", "1020.000")]
    [InlineData("abc", "0.000")]
    [InlineData("", "0.000")]
    [InlineData("   ", "0.000")]
    [InlineData(null, "0.000")]
    public void NormalizeToThreeDecimals_reads_comma_or_point_and_gives_zero_for_anything_else(string? input, string expected) =>
        Assert.Equal(expected, Global.NormalizeToThreeDecimals(input));

    [Fact]
    public void The_shared_paths_follow_the_data_folder_chosen_after_start_up()
    {
        // Read once first, as the app does at start-up, so that paths fixed on first use would show here.
        Assert.StartsWith(TestEnvironment.DataFolder, Global.DeviceStoreFolder, StringComparison.Ordinal);
        var chosen = Path.Combine(TestEnvironment.DataFolder, "chosen-later");
        DataFolders.PersistentDataPath = chosen;
        try
        {
            Assert.Equal(chosen + "/files", Global.DeviceStoreFolder);
            Assert.Equal(chosen + "/files/", Global.DeviceStoreFolderWithSlash);
            Assert.Equal(Path.Combine(chosen, "Assembly.bin"), Global.CompiledFileToShow);
            Assert.Equal(Path.Combine(chosen, "Tavrinox.doo"), Global.UserPassFile);
        }
        finally
        {
            DataFolders.PersistentDataPath = TestEnvironment.DataFolder;
        }
    }

    /// <summary>
    /// Answers alike for whatever permission is named. Request records the name and denies at once,
    /// without touching Granted, so only the test itself can grant.
    /// </summary>
    private sealed class FakePermissions(int sdkLevel, bool grantedAlready) : IPlatformPermissions
    {
        public List<string> Asked { get; } = [];
        public bool Granted { get; set; } = grantedAlready;
        public int SdkLevel => sdkLevel;
        public bool HasPermission(string permission) => Granted;

        public void Request(string permission, Action granted, Action denied, Action deniedAndDontAskAgain)
        {
            Asked.Add(permission);
            denied();
        }
    }

    /// <summary>
    /// Level 33 is the boundary: from there the images permission is expected, and at 32 the
    /// external storage one. A null name stands for no request.
    /// </summary>
    [Theory]
    [InlineData(33, false, "android.permission.READ_MEDIA_IMAGES")]
    [InlineData(32, false, "android.permission.READ_EXTERNAL_STORAGE")]
    [InlineData(33, true, null)]
    public void The_storage_routine_asks_for_the_permission_of_the_level_and_waits_until_granted(int level, bool already, string? asked)
    {
        var fake = new FakePermissions(level, already);
        AndroidUtils.Permissions = fake;
        IEnumerator routine = Permissions.RequestStoragePermission();

        // MoveNext returns true while the routine still waits, so a permission already held must
        // end it on the first call.
        var running = routine.MoveNext();
        Assert.Equal(!already, running);
        Assert.Equal(asked is null ? [] : [asked], fake.Asked);
        if (!running)
            return;

        // The denial alone does not end the routine; it goes on waiting until the permission reads
        // as granted.
        Assert.True(routine.MoveNext());
        fake.Granted = true;
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void Below_the_runtime_permission_level_nothing_is_asked_or_logged()
    {
        // Android asks for permissions at run time from level 23 on, so 22 is the highest level
        // without a request.
        var fake = new FakePermissions(22, false);
        AndroidUtils.Permissions = fake;
        // Writes out lines still buffered from earlier work; otherwise they would reach the file
        // after the snapshot and look like new ones.
        dd.Flush();
        var before = File.Exists(dd.LogFilePath) ? File.ReadAllText(dd.LogFilePath) : "";

        AndroidUtils.RequestPermission(AndroidUtils.PERMISSION_BLUETOOTH_SCAN);
        dd.Flush();

        Assert.Empty(fake.Asked);
        Assert.Equal(before, File.Exists(dd.LogFilePath) ? File.ReadAllText(dd.LogFilePath) : "");
    }

    [Fact]
    public void A_denied_runtime_permission_is_logged()
    {
        AndroidUtils.Permissions = new FakePermissions(34, false);
        AndroidUtils.RequestPermission(AndroidUtils.PERMISSION_BLUETOOTH_SCAN);
        dd.Flush();
        Assert.Contains("android.permission.BLUETOOTH_SCAN PermissionCallbacks_PermissionDenied", File.ReadAllText(dd.LogFilePath));
    }
}
