/*
 * Opens a stored measurement and shows its report. A press starts a coroutine that requests
 * storage permission, waits for the load dialog and hands the first chosen name to OpenChosenFile.
 * That method validates the file, loads it, puts the record into connection.DFOR and has
 * MakeAndDisplayPageFromDFOR build the page from there. Global.SelectedFileName carries the choice
 * between steps and is emptied on cancel.
 */
using System.Collections;
using Tavrinox.Platform;
using Tavrinox.Records;
using Tavrinox.Report.Platform;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

public sealed partial class ReportPage
{
    /// <summary>
    /// Holds the dot for the browser's filter; the validator and loader below take "avif" without
    /// it.
    /// </summary>
    public const string MeasurementExtension = ".avif";

    /// <summary>
    /// Must be set before an open press: while it is null, Press_BTN_open_uroflow throws, logs and
    /// rethrows.
    /// </summary>
    public IFileBrowser? FileBrowser { get; set; }

    public void Press_BTN_open()
    {
        try
        {
            webview.WWWvisible(false);
            connection?.StatusTextErase(false);
            dd.Log("OPEN BTN");
            Press_BTN_open_uroflow(true);
        }
        catch (Exception e)
        {
            dd.LogError("X BTNopen: " + e.Message);
            throw;
        }
    }

    public void openut()
    {
        dd.Log("KLK 1x");
        Press_BTN_open_uroflow(true);
    }

    public void openuf()
    {
        dd.Log("KLK 2x");
        Press_BTN_open_uroflow(false);
    }

    public void Press_BTN_open_uroflow(bool uroflow)
    {
        try
        {
            dd.Log("btn openflow " + uroflow);
            var browser = FileBrowser ?? throw new InvalidOperationException("No file browser.");
            browser.SetFilters(false, new FileFilter("Uroflow", MeasurementExtension));
            browser.SetDefaultFilter(MeasurementExtension);
            // Runs on after this method returns, so the catch below does not see what fails after
            // the dialog closes.
            StartCoroutine(ShowLoadDialogCoroutine(browser));
            dd.Log("BTNopenFlow FIN ");
        }
        catch (Exception e)
        {
            dd.LogError("X BTNopenFlow: " + e.Message);
            throw;
        }
    }

    private IEnumerator ShowLoadDialogCoroutine(IFileBrowser browser)
    {
        yield return Permissions.RequestStoragePermission();
        dd.Log("SLDC 1");
        browser.AskPermissions = false;
        // The store folder first: that is where the measurements are; the browser can go elsewhere from there.
        yield return browser.WaitForLoadDialog(Global.DeviceStoreFolder, "Load File", "Load");
        dd.Log("SLDC 1-1");
        // Checking the count as well as Success keeps Result[0] in range.
        if (!browser.Success || browser.Result.Count == 0)
        {
            dd.Log("SLDC 2 FALSE");
            Global.SelectedFileName = "";
            connection?.StatusTextAndErase(T("Cancel"), false);
        }
        else
        {
            OpenChosenFile(browser.Result[0]);
        }
        dd.Log("SLDC FIN");
    }

    /// <summary>Checks, loads and shows the stored measurement <paramref name="chosen"/> (a name in the store folder).</summary>
    public void OpenChosenFile(string chosen)
    {
        try
        {
            dd.Log("SLDC 2 OK");
            Global.SelectedFileName = chosen;
            dd.d("FR1");
            // Path.Combine returns a rooted second argument unchanged, so a full path is validated
            // where it points, not under the store folder.
            var path = Path.Combine(Global.DeviceStoreFolder, Global.SelectedFileName);
            DataFormat.ValidateDataFormatFile(path, "avif", out var code, out var message, out var debug, true);
            dd.d("File: " + path);
            dd.d("Validation debug message:\n" + debug);
            dd.d("Validation result code: " + code + " message: " + message);
            // Only code 1 goes on; any other shows the validator's message and leaves the
            // controller's record as it was.
            if (code != 1)
            {
                connection?.OpenDialog(T("Error"), message, T("OK"), null);
                return;
            }

            // Load takes the folder by ref; the local copy keeps Global.DeviceStoreFolder out of
            // its reach.
            var folder = Global.DeviceStoreFolder;
            DataFormat? loaded = null;
            StorageHandler.Load(ref folder, ref loaded, Global.SelectedFileName, "avif");
            if (connection is null)
                return;
            if (loaded is not null)
            {
                // The record must be in place first, because the page is built from
                // connection.DFOR.
                connection.DFOR = loaded;
                MakeAndDisplayPageFromDFOR();
            }
            else
            {
                // The record stays: the controller's later steps all read it, and nothing is shown for the failed file.
                dd.Log("Error opening a file. Invalid format or permissions.");
                connection.StatusTextAndErase(T("ErrorOpening"), false);
                connection.OpenDialog(T("Error"), T("ErrorOpening"), T("OK"), null);
            }
        }
        catch (Exception e)
        {
            // Ends here without a rethrow, including failures rethrown by the page building; the
            // user sees only the status text.
            dd.LogWarning("X PFR: " + e.Message);
            connection?.StatusTextAndErase(T("ErrorOpening"), false);
        }
    }
}
