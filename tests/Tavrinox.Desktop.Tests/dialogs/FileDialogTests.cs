/*
 * Drives a FileDialog with keys, typing, clicks and the wheel on a headless host, over a real
 * temporary folder. The dialog is reached through its two users: ZentoFileBrowser for loading and
 * ZentoDocumentPicker for saving. The test framework builds the class anew for each test, so the
 * constructor seeds a fresh store folder and Dispose removes it. Input is queued on the host and
 * takes effect when a frame is stepped, so a Step has to stand between an action and the assertion
 * on it.
 */
using Tavrinox.Desktop.Dialogs;
using Tavrinox.Report.Platform;
using Zento.Events;
using Zento.Hosts;
using Zento.Scene;
using Zento.Text;

namespace Tavrinox.Desktop.Tests.Dialogs;

/// <summary>The app's own file browser and save dialog, used with the keyboard and the mouse on the headless host.</summary>
public sealed class FileDialogTests : IDisposable
{
    private readonly HeadlessHost _host = new(measurer: new ApproximateTextMeasurer());
    private readonly string _store = Directory.CreateTempSubdirectory("tavrinox-store-").FullName;
    private readonly FileDialog _dialog;
    private readonly Runner _runner;

    /// <summary>
    /// StartCoroutine is called on a component instance, so this empty one exists to carry the
    /// browse coroutine.
    /// </summary>
    private sealed class Runner : Behaviour;

    public FileDialogTests()
    {
        _dialog = FileDialog.Create(_host.Scene);
        _runner = _host.Scene.CreateObject("Runner").AddComponent<Runner>();
        // The seeds cover what the list must tell apart: the extension in both letter cases,
        // another extension, a name starting with a dot, and a file inside a subfolder. Creating
        // the parent folder for each file is what makes "old" exist.
        foreach (var file in new[] { "12_20240305.avif", "3_20240101.AVIF", "notes.txt", ".hidden.avif", "old/1_20230101.avif" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_store, file))!);
            File.WriteAllText(Path.Combine(_store, file), "x");
        }
        Directory.CreateDirectory(Path.Combine(_store, ".cache"));
    }

    /// <summary>
    /// Deletes recursively, because the store holds subfolders.
    /// </summary>
    public void Dispose() => Directory.Delete(_store, true);

    /// <summary>
    /// Starts the load coroutine and steps one frame, so the dialog is already open when the method
    /// returns. The start path is null, which leaves the store delegate to supply the first folder.
    /// </summary>
    private ZentoFileBrowser Browse()
    {
        var browser = new ZentoFileBrowser(_dialog, () => _store);
        browser.SetFilters(false, new FileFilter("Uroflow", ".avif"));
        browser.SetDefaultFilter(".avif");
        _runner.StartCoroutine(browser.WaitForLoadDialog(null, "Load File", "Load"));
        _host.Step();
        return browser;
    }

    /// <summary>
    /// Steps a frame after each key, so a key acts on the state the one before it left. The further
    /// frame at the end gives the waiting coroutine a turn after the dialog closed.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            _host.PressKey(key);
            _host.Step();
        }
        _host.Step();
    }

    [Fact]
    public void The_store_folder_comes_first_with_its_folders_and_measurement_files_and_Enter_takes_the_chosen_one()
    {
        var browser = Browse();

        Assert.True(_dialog.IsOpen);
        Assert.Equal(_store, _dialog.Folder);
        // The .AVIF file is listed, so the filter ignores case; notes.txt and the two dot names
        // are missing. 12 stands before 3, so the files are not sorted by rising leading number.
        Assert.Equal(["old/", "12_20240305.avif", "3_20240101.AVIF"], _dialog.Listed);
        // The choice starts on row 0, the folder, so one Down reaches the first file.
        Press(Key.Down, Key.Enter);

        Assert.False(_dialog.IsOpen);
        Assert.True(browser.Success);
        Assert.Equal([Path.Combine(_store, "12_20240305.avif")], browser.Result);
    }

    [Fact]
    public void Other_folders_are_reached_by_opening_going_up_and_typing_a_path()
    {
        var browser = Browse();
        // Row 0 is "old/", and Enter on a folder opens it instead of ending the browse.
        Press(Key.Enter);
        Assert.Equal(Path.Combine(_store, "old"), _dialog.Folder);
        Assert.Equal(["1_20230101.avif"], _dialog.Listed);
        Press(Key.Backspace);
        Assert.Equal(_store, _dialog.Folder);

        // This folder is a sibling of the store, named after it to stay unique. FullName resolves
        // the "..", so the path can be compared as text with the dialog's Folder.
        var elsewhere = Directory.CreateDirectory(Path.Combine(_store, "..", Path.GetFileName(_store) + "-other")).FullName;
        File.WriteAllText(Path.Combine(elsewhere, "7_20240202.avif"), "x");
        try
        {
            _host.Click(_dialog.PathField!);
            _host.Step();
            // Selecting the old text first makes the typed path replace it rather than add to it.
            _dialog.PathField!.SelectAll();
            _host.Type(elsewhere);
            Press(Key.Enter);
            Assert.Equal(elsewhere, _dialog.Folder);
            Assert.True(_dialog.IsOpen, "Enter in the path field only goes to the folder");

            _host.Click(_dialog.Rows[0]);
            _host.Step();
            Assert.True(_dialog.IsOpen, "a first press chooses the row");
            _host.Click(_dialog.Rows[0]);
            _host.Step();
            Assert.Equal([Path.Combine(elsewhere, "7_20240202.avif")], browser.Result);
        }
        finally
        {
            // Dispose removes the store alone, and this folder lies outside it.
            Directory.Delete(elsewhere, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_Cancel_ends_the_browse_with_nothing_chosen(bool escape)
    {
        var browser = Browse();
        if (escape)
        {
            Press(Key.Escape);
        }
        else
        {
            // The Cancel rectangle is relative to the card, so it is moved by the card's corner to
            // get the point to click on the screen.
            _host.Click(FileDialog.Layout.Cancel.Offset(FileDialog.Layout.Card.X, FileDialog.Layout.Card.Y).Center);
            _host.Step();
            _host.Step();
        }

        Assert.False(_dialog.IsOpen);
        Assert.False(browser.Success);
        Assert.Empty(browser.Result);
    }

    [Fact]
    public void A_long_list_scrolls_by_wheel_and_keys_and_keeps_the_choice_in_sight()
    {
        // The names run from 20_ to 44_. With the two seeded measurement files and the "old"
        // folder that makes 28 rows.
        for (var i = 0; i < 25; i++)
            File.WriteAllText(Path.Combine(_store, $"{i + 20}_20240401.avif"), "x");
        Browse();
        Assert.Equal(28, _dialog.Listed.Count);

        _host.Input.Enqueue(InputEvent.Scroll(-2f, FileDialog.Layout.Card.Center));
        _host.Step();
        // Two wheel units moved the top row from index 0 to index 6, which is three rows a unit.
        Assert.Equal(_dialog.Listed[6], _dialog.Rows[0].Caption!.text);

        Press(Key.End);
        Assert.Equal(27, _dialog.Selected);
        Assert.Equal(_dialog.Listed[27], _dialog.Rows[FileDialog.VisibleRows - 1].Caption!.text);
        Press(Key.PageUp);
        // PageUp moves the choice by ten rows, from 27 to 17.
        Assert.Equal(17, _dialog.Selected);
    }

    [Fact]
    public void The_save_dialog_answers_a_file_uri_asks_before_replacing_and_refuses_a_name_with_a_folder()
    {
        var picker = new ZentoDocumentPicker(_dialog, () => _store);
        var answers = new List<string>();
        picker.StartCreatePdfDocument("report.pdf", answers.Add);
        _host.Step();
        Assert.Equal("report.pdf", _dialog.NameField!.text);
        Press(Key.Enter);
        Assert.Equal([new Uri(Path.Combine(_store, "report.pdf")).AbsoluteUri], answers);

        // With the file in place, the same name now needs a second confirmation: the first click
        // leaves the dialog open and adds no answer, the second one answers.
        File.WriteAllText(Path.Combine(_store, "report.pdf"), "old");
        picker.StartCreatePdfDocument("report.pdf", answers.Add);
        _host.Step();
        _host.Click(_dialog.ConfirmButton!);
        _host.Step();
        Assert.Single(answers);
        Assert.True(_dialog.IsOpen);
        _host.Click(_dialog.ConfirmButton!);
        _host.Step();
        Assert.Equal(2, answers.Count);

        // The name would leave the chosen folder, so confirming shows a message and keeps the
        // dialog open. Escape then still calls the callback, so the caller gets an answer for a
        // cancelled save too.
        picker.StartCreatePdfDocument("../escape.pdf", answers.Add);
        _host.Step();
        _host.Click(_dialog.ConfirmButton!);
        _host.Step();
        Assert.True(_dialog.IsOpen);
        Assert.NotEqual("", _dialog.MessageText!.text);
        Press(Key.Escape);
        Assert.Equal("", answers[^1]);
    }

    [Fact]
    public void A_copy_into_the_picked_document_writes_it_whole_or_answers_false()
    {
        var picker = new ZentoDocumentPicker(_dialog, () => _store);
        var source = Path.Combine(_store, "report-source.pdf");
        File.WriteAllText(source, "%PDF-1.7 Ann Lee");
        var target = Path.Combine(_store, "old", "copy.pdf");

        Assert.True(picker.CopyFileToSafUri(source, new Uri(target).AbsoluteUri));
        Assert.Equal("%PDF-1.7 Ann Lee", File.ReadAllText(target));
        // Three ways to fail, each answered with false and no exception: a URI that is not a file
        // URI, a missing source, and a target folder that does not exist and is not created.
        Assert.False(picker.CopyFileToSafUri(source, "content://com.example/document/1"));
        Assert.False(picker.CopyFileToSafUri(Path.Combine(_store, "absent.pdf"), new Uri(target).AbsoluteUri));
        Assert.False(picker.CopyFileToSafUri(source, new Uri(Path.Combine(_store, "no-such-folder", "x.pdf")).AbsoluteUri));
        // The missing source was aimed at this existing target, so the earlier copy must have
        // survived the failed one.
        Assert.Equal("%PDF-1.7 Ann Lee", File.ReadAllText(target));
    }
}
