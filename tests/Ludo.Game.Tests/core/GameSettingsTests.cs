/*
 * Checks that game settings come from the environment first, then the settings file, then a
 * default, and that a broken file is reported only once. Each test points DataPaths at a temporary
 * folder of its own and resets GameSettings, so that values read earlier do not carry over. File
 * and environment have to be set up before the first setting is read.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests;

public sealed class GameSettingsTests : IDisposable
{
    private const string EnvVar = "LUDO_LIVE_GAME_ID";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor clears the variable.
    /// </summary>
    private readonly string? _envBefore = Environment.GetEnvironmentVariable(EnvVar);
    private readonly LogCapture _log = new();

    public GameSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        DataPaths.Override(_folder);
        Environment.SetEnvironmentVariable(EnvVar, null);
        GameSettings.ResetForTests();
    }

    public void Dispose()
    {
        _log.Dispose();
        Environment.SetEnvironmentVariable(EnvVar, _envBefore);
        DataPaths.Override(null);
        // Reset again once folder and variable are back, so that later tests do not see values
        // read from this folder.
        GameSettings.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    // (settings file content or null for none, environment value or null, expected live game id)
    [Theory]
    [InlineData(null, null, "vornek-ludo")]
    [InlineData("{\"LiveGameId\":\"from-file\"}", null, "from-file")]
    [InlineData("{\"LiveGameId\":\"from-file\"}", "from-env", "from-env")]
    [InlineData("{\"LiveGameId\":\"\"}", null, "vornek-ludo")]
    [InlineData("{\"LiveGameId\":5}", null, "vornek-ludo")]
    [InlineData("not json", null, "vornek-ludo")]
    [InlineData("[1,2]", null, "vornek-ludo")]
    public void The_game_id_comes_from_the_environment_then_the_settings_file_then_the_default(string? file, string? env, string expected)
    {
        if (file != null) File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), file);
        Environment.SetEnvironmentVariable(EnvVar, env);

        // An empty string, a number, an array and text that is not JSON all end in the default
        // rather than an exception.
        Assert.Equal(expected, GameSparksConstants.GameConfig.LIVE_GAME_ID);
        Assert.Equal("vornek-ludo-test", GameSparksConstants.GameConfig.TEST_GAME_ID);
    }

    [Theory]
    [InlineData(null, null, false)]  // the default: not a store build, so the KYC button shows from the start
    [InlineData("{\"StoreBuild\":\"on\"}", null, true)]
    [InlineData("{\"StoreBuild\":\"yes\"}", "off", false)]
    [InlineData(null, "TRUE", true)]
    [InlineData(null, "maybe", false)]
    public void The_store_build_flag_is_a_setting_that_a_new_game_manager_takes_up(string? file, string? env, bool storeBuild)
    {
        if (file != null) File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), file);
        Environment.SetEnvironmentVariable("LUDO_STORE_BUILD", env);
        try
        {
            // The flag is taken up while the object is built, so file and variable must be in
            // place by now. "on", "yes" and "TRUE" count as true; "maybe" leaves the default.
            Assert.Equal(storeBuild, new Game_Manager().forPlayStore);
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the variable set for
            // other tests.
            Environment.SetEnvironmentVariable("LUDO_STORE_BUILD", null);
        }
    }

    [Fact]
    public void A_broken_settings_file_is_reported_once()
    {
        File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), "{ broken");

        _ = GameSparksConstants.GameConfig.LIVE_GAME_ID;
        _ = GameSparksConstants.GameConfig.TEST_GAME_ID;

        // Two ids were read, yet only one entry may be in the log.
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
    }
}
