using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.CrashReports;

/// <summary>
/// The start after a crash says so over the first menu a player can use (sign-in or main menu) and offers to
/// open the data folder with the report. Each report is offered once.
/// </summary>
public sealed class CrashReportOffer : Component
{
    /// <summary>The preference holding the name of the last report offered.</summary>
    public const string SeenKey = "Crash_Report_Seen";
    public const string Title = "The game stopped";
    public const string OpenCaption = "Open folder";

    private string _report = "";
    private string _folder = "";

    public string Report => _report;

    /// <summary>An offer waiting for the first menu when <paramref name="folder"/> holds a report not yet offered; else null.</summary>
    public static CrashReportOffer? AddIfAny(string folder)
    {
        var report = CrashReport.Newest(folder, PlayerPrefs.GetString(SeenKey));
        if (report == null) return null;
        var obj = new SceneObject(nameof(CrashReportOffer));
        SceneObject.DontDestroyOnLoad(obj);
        var offer = obj.AddComponent<CrashReportOffer>();
        offer._report = report;
        offer._folder = folder;
        return offer;
    }

    public static string Text(string report) =>
        $"The game stopped on an error last time. A report, {report}, is in the game's data folder; it holds no phone number, code or profile. Send it to us with a line on what you were doing.";

    protected override void Update()
    {
        // Not over the splash or the loading screen, and never over a box the player must answer first.
        if (Util_GlobalValues.Get_Value(Constants.UI_Active) as string is not (Constants.UI_Menu_Login or Constants.UI_Menu_Main)) return;
        if (Util_MessageBox.Showing() != null) return;
        var folder = _folder;
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(Title, Text(_report), Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Close, answer =>
        {
            box?.SelfDestruct();
            if (answer == Util_MessageBox.BTN.Okay) Browser.Launcher.Launch(new Uri(Path.TrimEndingDirectorySeparator(folder) + "/"));
        });
        if (box == null) return;
        box.okayCaption = OpenCaption;
        PlayerPrefs.SetString(SeenKey, _report);
        PlayerPrefs.Save();
        Log.Info("Offered the crash report " + _report);
        SceneObject.Destroy(SceneObject);
    }
}
