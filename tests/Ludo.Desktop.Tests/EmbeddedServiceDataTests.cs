/*
 * Checks how a game picks the folder for its built-in service's data, and that one holder at a
 * time has it. Note records a hosting game's folder in the runtime folder, Choose returns that
 * folder or the game's own, and TryLock guards the database. The runtime folder is a static
 * override, pointed below each test's temporary root and put back afterwards.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Where the built-in service keeps its data when two games of one person keep data folders of their own: the one
/// the last hosting game noted while it still holds a database, never one that a folder open to others points at,
/// and never while another service holds it.
/// </summary>
public sealed class EmbeddedServiceDataTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("ludo-service-data-");

    /// <summary>
    /// Only the path is set; no test creates the folder, so Note has to make it, with the
    /// permissions checked below.
    /// </summary>
    public EmbeddedServiceDataTests() => EmbeddedServiceData.RuntimeOverride = Path.Combine(_root.FullName, "run");

    public void Dispose()
    {
        EmbeddedServiceData.RuntimeOverride = TestRuntimeFolder.Path;
        _root.Delete(recursive: true);
    }

    /// <summary>
    /// An empty file is enough, as Choose goes by the database's presence in the cases below.
    /// </summary>
    private string ServiceFolder(string game, bool withDatabase)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root.FullName, game, "service")).FullName;
        if (withDatabase) File.WriteAllText(Path.Combine(folder, EmbeddedServiceData.DatabaseFile), "");
        return folder;
    }

    /// <summary>
    /// The last two cases each spoil one thing in an otherwise usable note: the database is
    /// missing, or the runtime folder's mode is too open.
    /// </summary>
    public enum Case { Nothing, Noted, NotedDatabaseGone, RuntimeOpenToOthers }

    [Theory]
    [InlineData(Case.Nothing, false)]
    [InlineData(Case.Noted, true)]
    [InlineData(Case.NotedDatabaseGone, false)]
    [InlineData(Case.RuntimeOpenToOthers, false)]
    public void A_game_goes_on_with_the_noted_service_folder_only_while_it_holds_a_database_and_the_note_is_the_users_alone(Case c, bool takesNoted)
    {
        var own = ServiceFolder("second", withDatabase: false);
        var hosts = ServiceFolder("first", withDatabase: c != Case.NotedDatabaseGone);
        if (c != Case.Nothing) EmbeddedServiceData.Note(hosts);
        // Done after Note, which creates the folder. The nine bits give read, write and execute to
        // user, group and others (octal 777).
        if (c == Case.RuntimeOpenToOthers)
            File.SetUnixFileMode(EmbeddedServiceData.RuntimeOverride!, (UnixFileMode)0b111_111_111);
        Assert.Equal(takesNoted ? hosts : own, EmbeddedServiceData.Choose(own));
    }

    [Fact]
    public void One_service_at_a_time_holds_a_folders_database_and_lets_it_go_when_it_stops()
    {
        var folder = ServiceFolder("first", withDatabase: true);
        using (var held = EmbeddedServiceData.TryLock(folder))
        {
            Assert.NotNull(held);
            Assert.Null(EmbeddedServiceData.TryLock(folder));
        }
        // The using block above has released the first lock, so the same folder can be taken
        // again.
        using var next = EmbeddedServiceData.TryLock(folder);
        Assert.NotNull(next);
    }

    [Fact]
    public void The_note_is_written_whole_into_a_runtime_folder_of_the_users_alone()
    {
        var folder = ServiceFolder("first", withDatabase: true);
        EmbeddedServiceData.Note(folder);
        // Noting twice must leave a single file with the whole path, neither a second note nor
        // text added to the first.
        EmbeddedServiceData.Note(folder);
        var run = EmbeddedServiceData.RuntimeOverride!;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(run));
        var note = Assert.Single(Directory.GetFiles(run));
        Assert.Equal(folder, File.ReadAllText(note));
        Assert.Equal(folder, EmbeddedServiceData.Noted());
    }
}
