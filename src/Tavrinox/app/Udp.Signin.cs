using Tavrinox.Platform;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.App;

public sealed partial class Udp
{
    /// <summary>What a field that failed a check shows.</summary>
    public const string RejectionMarker = "??????";

    public SceneObject? SigninForm { get; set; }
    public SceneObject? SigninChangeForm { get; set; }
    public InputField? SigninUsername { get; set; }
    public InputField? SigninPassword { get; set; }
    public InputField? SigninCngCurUsername { get; set; }
    public InputField? SigninCngCurPassword { get; set; }
    public InputField? SigninCngNewUsername { get; set; }
    public InputField? SigninCngNewPassword { get; set; }
    public InputField? SigninCngNewPasswordConfirm { get; set; }

    /// <summary>Hands the credentials file to the maker's support (the mail service's share step); none until it exists.</summary>
    public Action? ForgotSignin { get; set; }

    /// <summary>Shows the sign-in form exactly when its check box is on.</summary>
    public void ShowSigninForm() => SigninForm?.SetActive(ChkBoxSigninForm?.isOn == true);

    /// <summary>Checks the typed pair exactly; the password first, so a wrong pair marks only the password.</summary>
    public void SigninFormOK()
    {
        if ((SigninPassword?.text ?? "") != Global.SigninPasswordString)
        {
            Reject(SigninPassword, "SiPS-");
            return;
        }
        if ((SigninUsername?.text ?? "") != Global.SigninUsernameString)
        {
            Reject(SigninUsername, "SiPS-");
            return;
        }
        SetText(SigninPassword, "");
        SigninForm?.SetActive(false);
    }

    /// <summary>The forgot-sign-in control: the file goes to support through the mail service; without one the user is
    /// told which file to send where.</summary>
    public void SigninForgot()
    {
        if (ForgotSignin is not null)
        {
            ForgotSignin();
            return;
        }
        OpenDialog(I18n.Translations.T("ForgotSignin"), AppSettings.Current.SupportAddress + "\n" + Global.UserPassFile,
            I18n.Translations.T("OK"), null);
    }

    public void SigninFormExit()
    {
        dd.Flush();
        Application.Quit();
    }

    public void ShowSigninChangeForm() => SigninChangeForm?.SetActive(true);

    public void SigninChangeFormCancel()
    {
        ClearChangeFormPasswords();
        SigninChangeForm?.SetActive(false);
    }

    /// <summary>Takes the new pair when the current pair is right and the new password is confirmed; the pair is saved
    /// to the credentials file. A user name that the file could not carry is refused.</summary>
    public void SigninChangeFormOK()
    {
        if ((SigninCngCurUsername?.text ?? "") != Global.SigninUsernameString)
        {
            Reject(SigninCngCurUsername, "SiUS-");
            return;
        }
        if ((SigninCngCurPassword?.text ?? "") != Global.SigninPasswordString)
        {
            Reject(SigninCngCurPassword, "SiPS-");
            return;
        }
        var newPassword = SigninCngNewPassword?.text ?? "";
        if (newPassword != (SigninCngNewPasswordConfirm?.text ?? ""))
        {
            Reject(SigninCngNewPasswordConfirm, "SiCNP-");
            return;
        }
        var newUser = SigninCngNewUsername?.text ?? "";
        if (!Dovolko.CanStoreUserName(newUser))
        {
            Reject(SigninCngNewUsername, "SiCNU-");
            return;
        }
        Global.SigninUsernameString = newUser;
        Global.SigninPasswordString = newPassword;
        dd.Log("NewUP-" + newUser);
        Dovolko.SignIn_SaveCredentials(Global.UserPassFile, newUser, newPassword);
        ClearChangeFormPasswords();
        SigninChangeForm?.SetActive(false);
    }

    private void Reject(InputField? field, string logTag)
    {
        dd.Log(logTag);
        SetText(field, RejectionMarker);
        Vibrate(250);
    }

    // A password left in a hidden form would be there for anyone who opens it next.
    private void ClearChangeFormPasswords()
    {
        SetText(SigninCngCurPassword, "");
        SetText(SigninCngNewPassword, "");
        SetText(SigninCngNewPasswordConfirm, "");
    }
}
