using Ludo.Engine;

namespace Ludo.Desktop.Scenes;

/// <summary>The account's screens of the main menu, under the title bar: spin wheel, customisation, profile with its history and statistics, KYC and withdrawal, store.</summary>
internal static class AccountScreens
{
    public static void Build(SceneObject canvas)
    {
        SpinWheelScreen.Build(canvas);
        CustomizeScreen.Build(canvas);
        ProfileScreen.Build(canvas);
        HistoryScreen.Build(canvas);
        StatsScreen.Build(canvas);
        KycScreen.Build(canvas);
        StoreScreen.Build(canvas);
    }
}
