using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.ScreenDriver;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Signing in as a person does it, in a real window against the service the game starts inside itself
/// (its own data folder): a number under +91, the code read from the notice, typed and verified, the
/// profile in the main menu; then a restart that logs in by itself, the log-out back to the splash, and
/// the games-account button. Set LUDO_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed partial class SignInWindowTests
{
    private const string Number = "9876543210";

    [WindowFact]
    public void Phone_sign_in_shows_the_profile_logs_in_again_at_the_next_start_logs_out_and_the_games_account_signs_in()
    {
        var data = Directory.CreateTempSubdirectory("ludo-sign-in-");
        var shots = Directory.CreateDirectory(Path.Combine(data.FullName, "shots"));
        var before = Environment.GetEnvironmentVariable("LUDO_DATA_DIR");
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", data.FullName);
        try
        {
            using (var host = StartGame(data))
            {
                var window = FindWindow(host);
                Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");

                Click(host, window, Centre(host, "Phone"));
                Type(host, Number);
                Assert.Equal(Number, Find(host, Constants.UI_Menu_Login, "Phone").GetComponent<InputField>()!.Text);
                Click(host, window, Centre(host, "SendCode"));
                // The service starts inside the game at the first sign-in; its code comes as a notice.
                Assert.True(RunUntil(host, () => CodeBox(host) != null, 30), "no code notice came");
                Settle(host); // the notice settles, as a person waits to read it
                var box = CodeBox(host)!;
                var code = CodeIn().Match(box.text_Desc!.Value).Groups[1].Value;
                Assert.Matches("^[0-9]{6}$", code);

                // The code field opens by itself after the wait for an automatically read code, in place of the
                // notice (left open here), with the code above it and the typing going to it at once.
                Assert.True(RunUntil(host, () => Active(Constants.UI_Btn_OTP), 3, 0.1), "the code field did not open");
                RunUntil(host, () => false, 0.6);
                Assert.False(Active(Constants.UI_Loading));
                Assert.True(RunUntil(host, () => Boxes(host).Count == 0, 3), "the code notice stayed over the code field");
                Assert.Equal("Your code: " + code, Shown(host, Constants.UI_Btn_OTP, "KnownCode"));

                // A wrong code, typed and sent with Enter, says so plainly and leaves the code field to try again.
                var wrong = code == "000000" ? "111111" : "000000";
                Type(host, wrong);
                Assert.Equal(wrong, Find(host, Constants.UI_Btn_OTP, "Code").GetComponent<InputField>()!.Text);
                Key(host, "Return");
                Assert.True(RunUntil(host, () => Notice(host, Network_Manager.Msg_WrongCode) != null, 5), "a wrong code gave no message");
                Assert.True(RunUntil(host, () => !Active(Constants.UI_Loading), 3), "Loading stayed after a wrong code");
                Settle(host);
                Click(host, window, Centre(Notice(host, Network_Manager.Msg_WrongCode)!.button_Okay!.SceneObject));
                Assert.True(RunUntil(host, () => Boxes(host).Count == 0, 3), "the message did not close");

                Assert.True(RunUntil(host, () => Active(Constants.UI_Btn_OTP), 3), "the code field is not open");
                Click(host, window, Centre(host, "Code"));
                Erase(host, 6);
                Type(host, code);
                Assert.Equal(code, Find(host, Constants.UI_Btn_OTP, "Code").GetComponent<InputField>()!.Text);
                Shot(host, shots, "login-code.png");
                Click(host, window, Centre(host, "Verify"));
                Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading), 10), "the main menu did not open after the code");
                Assert.True(RunUntil(host, () => !Active(Constants.UI_Menu_Login) && !Active(Constants.UI_Btn_OTP), 3), "the login screen or the code panel stayed over the menu");
                AssertProfile(host, "Player3210");
                Shot(host, shots, "main-menu-signed-in.png");

                Assert.Equal(Number, Credentials.Store.Get(Constants.GV_UserName));
                Assert.False(string.IsNullOrEmpty(Credentials.Store.Get(Constants.GV_UserPass)));
                Assert.False(PlayerPrefs.HasKey(Constants.GV_UserName) || PlayerPrefs.HasKey(Constants.GV_UserPass));
                PlayerPrefs.Save();
            }

            // The next start finds the saved account and goes to the main menu without the login screen.
            using (var host = StartGame(data))
            {
                var window = FindWindow(host);
                var login = false;
                Assert.True(RunUntil(host, () =>
                {
                    login |= Active(Constants.UI_Menu_Login);
                    return Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading);
                }, 20), "the automatic login did not reach the main menu");
                Assert.False(login, "the login screen showed at an automatic login");
                AssertProfile(host, "Player3210");

                // "LogOut" forgets both saved values and starts again at the splash.
                UI_Manager.inst!.Take_Action(UI_Manager.Action.Function, "LogOut", null);
                Assert.True(RunUntil(host, () => host.Loop.Scenes.ActiveScene.BuildIndex == SplashScene.BuildIndex, 3), "the log-out did not return to the splash");
                Assert.True(string.IsNullOrEmpty(Credentials.Store.Get(Constants.GV_UserName)));
                Assert.True(string.IsNullOrEmpty(Credentials.Store.Get(Constants.GV_UserPass)));
                Assert.False(Network_Manager.inst!.IsLoggedIn());
                Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not come back after the log-out");

                // The games account signs in from the same screen, with a new account of its own.
                // It asks once before it makes this computer's account.
                Click(host, window, Centre(host, "GamesAccount"));
                Assert.True(RunUntil(host, () => Prompt(host) != null, 5), "the games account did not ask first");
                Settle(host);
                Shot(host, shots, "games-account-prompt.png");
                Assert.False(PlayServiceManager.IsLoggedIn);
                Click(host, window, Centre(Prompt(host)!.button_Okay!.SceneObject));
                Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading), 10), "the games account did not sign in");
                Assert.True(RunUntil(host, () => Prompt(host) == null, 3), "the prompt stayed");
                Assert.Equal(PlayServiceManager.UserId, Credentials.Store.Get(Constants.GV_UserName));
                AssertProfile(host, PlayServiceManager.Username);
            }
        }
        finally
        {
            Keep(shots);
            EmbeddedService.Stop();
            Environment.SetEnvironmentVariable("LUDO_DATA_DIR", before);
            data.Delete(recursive: true);
        }
    }

    // What the main menu's bound values show: the name, the avatar, the wallet, and the match counts of the profile.
    private static void AssertProfile(EngineHost host, string name)
    {
        var p = Network_Manager.playerData;
        Assert.Equal(name, p.dName);
        Assert.Equal(name, Shown(host, Constants.UI_Title, "Name"));
        Assert.False(Visible(host, Constants.UI_Title, "Guest"));
        Assert.Equal(p.coin.ToString("#,##0"), Shown(host, Constants.UI_Title, "Coins", "Value"));
        Assert.Equal(p.cash.ToString("#,##0"), Shown(host, Constants.UI_Title, "Cash", "Value"));
        var pic = Find(host, Constants.UI_Title, "Avatar", "Picture");
        Assert.True(pic.ActiveInHierarchy, "no avatar picture");
        Assert.Same(Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_DPic), pic.GetComponent<Image>()!.Sprite);
        Assert.Equal(p.matchWon.ToString(), Util_GlobalValues.Get_Value(Constants.GE_Prof_MWon));
        Assert.Equal(p.matchTotal.ToString(), Util_GlobalValues.Get_Value(Constants.GE_Prof_MTtl));
        Assert.Equal(p.matchWon, Convert.ToInt32(Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_MWon)));
        Assert.Equal(p.matchTotal, Convert.ToInt32(Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_MTtl)));
    }

    [GeneratedRegex(@":\s*([0-9]{6})")]
    private static partial Regex CodeIn();

    private static Util_MessageBox? CodeBox(EngineHost host) => Box(host, "Your code");

    private static Util_MessageBox? Prompt(EngineHost host) => Box(host, OnlineSetup.PromptTitle);

    private static Util_MessageBox? Notice(EngineHost host, string text) =>
        Boxes(host).FirstOrDefault(b => b.text_Desc?.Value == text && b.SceneObject.ActiveInHierarchy);
}
