/*
 * Handles the end of editing on the settings fields: Start hooks one handler to each attached
 * field, and the handler trims or normalises the text, writes the result back and calls SaveData
 * on the scene controller. Name and e-mail can be refused, in which case nothing is saved; numbers
 * are never refused but replaced or clamped by SettingsRules. The fields must be assigned before
 * Start runs, because a null field gets no listener. Write-backs use SetTextWithoutNotify, and a
 * null controller or connection only skips its own step.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tavrinox.App.I18n;
using Tavrinox.Measurement;
using Zento.Scene;
using Zento.UI;

namespace Tavrinox.App;

/// <summary>
/// Checks each text field of the settings as the user leaves it: a name of two words, an e-mail address, and numbers
/// brought into their ranges. An accepted entry is saved at once.
/// </summary>
public sealed partial class InputFieldS : Behaviour
{
    public Udp? udpscript { get; set; }
    public UdpConnection? udpcon { get; set; }

    public InputField? Name { get; set; }
    public InputField? Email { get; set; }
    public InputField? Volume { get; set; }
    public InputField? Weight { get; set; }
    public InputField? PreWaitTime { get; set; }
    public InputField? WaitTime { get; set; }
    public InputField? UrineDensity { get; set; }

    /// <summary>Sends an accepted address and the user name to the maker's mail service; none means nothing is sent.</summary>
    public Action<string, string>? Subscribe { get; set; }

    [GeneratedRegex(@"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,3})+)$", RegexOptions.IgnoreCase, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();

    /// <summary>Whether <paramref name="address"/> (already trimmed) passes the e-mail rule.</summary>
    public static bool IsEmailAddress(string address)
    {
        try
        {
            return EmailPattern().IsMatch(address);
        }
        catch (RegexMatchTimeoutException)
        {
            // A match that runs out of time counts as a refused address, so the exception does not
            // leave the edit handler.
            return false;
        }
    }

    protected override void Start()
    {
        if (UrineDensity is not null)
        {
            UrineDensity.contentType = ContentType.Standard;
            // Must stay ahead of the Attach calls, or it would remove the density handler as well.
            UrineDensity.onEndEdit.RemoveAllListeners();
        }
        Attach(Name, SubmitName);
        Attach(Email, SubmitEmail);
        Attach(Weight, SubmitWeight);
        Attach(PreWaitTime, SubmitPreWaitTime);
        Attach(WaitTime, SubmitWaitTime);
        Attach(UrineDensity, SubmitUrineDensity);
    }

    public void SubmitName(InputField field)
    {
        var name = field.text.Trim();
        // After the trim, a remaining space lies between two words: "Ann Lee" is accepted, "Ann"
        // opens the dialog and leaves the field and the stored name as they are.
        if (name.Contains(' ', StringComparison.Ordinal))
        {
            name = SettingsRules.Cut(name, SettingsRules.MaxNameLength);
            field.SetTextWithoutNotify(name);
            if (udpscript is not null)
            {
                udpscript.UserName = name;
                udpscript.SaveData();
            }
            return;
        }
        var message = Translations.T("UsernameTwoParts");
        udpcon?.StatusTextAndErase(message, false);
        udpscript?.OpenDialog("", message, Translations.T("OK"), null);
    }

    public void SubmitEmail(InputField field)
    {
        var address = field.text.Trim();
        // The length is tested first, so the pattern only runs on addresses of at most 254
        // characters.
        if (address.Length <= SettingsRules.MaxEmailLength && IsEmailAddress(address))
        {
            field.SetTextWithoutNotify(address);
            if (udpscript is not null)
            {
                udpscript.UserEmail = address;
                udpscript.SaveData();
            }
            udpcon?.StatusTextAndErase(Translations.T("EmailOK"), false);
            if (Subscribe is null)
                dd.Log("mail request not sent: no mail service");
            else
                Subscribe(address, udpscript?.UserName ?? "");
            return;
        }
        // Only the field is emptied; the controller keeps its earlier address.
        field.SetTextWithoutNotify("");
        udpcon?.StatusTextAndErase(Translations.T("EmailFail"), false);
    }

    /// <summary>
    /// "50" becomes 100, "2000" becomes 1000, and text that is no whole number becomes 500.
    /// </summary>
    public void SubmitWeight(InputField field) => SubmitWholeNumber(field, SettingsRules.NormalizeWeight);

    public void SubmitPreWaitTime(InputField field) => SubmitWholeNumber(field, SettingsRules.NormalizeWait);

    public void SubmitWaitTime(InputField field) => SubmitWholeNumber(field, SettingsRules.NormalizeWait);

    public void SubmitUrineDensity(InputField field)
    {
        var typed = field.text.Trim();
        // "1,02" parses as 102, is clamped to 1.04 and shows as "1.040"; unreadable text gives
        // 1.020.
        var value = SettingsRules.NormalizeDensityTyped(typed);
        var shown = SettingsRules.DensityText(value);
        field.SetTextWithoutNotify(shown);
        dd.d(string.Format(CultureInfo.InvariantCulture, "!!!!!!!!!!!!!!!!!!!!!!! [UD] in='{0}' parsed={1} out='{2}'", typed, value, shown));
        udpscript?.SaveData();
    }

    private void SubmitWholeNumber(InputField field, Func<string, int> normalize)
    {
        field.SetTextWithoutNotify(normalize(field.text).ToString(CultureInfo.InvariantCulture));
        udpscript?.SaveData();
    }

    // The event's text is ignored: the handler reads the field as it is when the edit ends.
    private static void Attach(InputField? field, Action<InputField> handler) =>
        field?.onEndEdit.AddListener(_ => handler(field));
}
