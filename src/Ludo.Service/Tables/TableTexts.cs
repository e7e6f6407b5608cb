/*
 * Holds the texts players get when a private-table request is refused; TableService.CodeOf also
 * matches a room's join refusal against some of them to pick the error code, so a refusal worded
 * otherwise becomes RoomNotFound.
 */
namespace Ludo.Service.Tables;

/// <summary>What players read about private tables, as the service says it.</summary>
public static class TableTexts
{
    public const string Unreadable = "The table could not be read.";
    /// <summary>
    /// Once a closed code is older than ClosedMemory (a day), Find stops reporting it as closed,
    /// and the answer changes from Expired to this.
    /// </summary>
    public const string WrongCode = "There is no table with this code.";
    public const string Expired = "This table's code has expired.";
    public const string Full = "This table is full.";
    public const string Started = "This table's match has started.";
    /// <summary>
    /// CodeOf maps this to AccessDenied, while Full and Started become RoomIsFull.
    /// </summary>
    public const string Removed = "The host removed you from this table.";
    public const string TooManyWrongCodes = "Too many wrong codes. Try again in a minute.";
    public const string NoMoreTables = "No more tables can be opened now.";
    public const string TimeOver = "This table's time is over.";
    public const string HostOnly = "Only the host can do this.";
    public const string NobodyThere = "There is nobody in that seat.";
    public const string HostStays = "The host cannot remove themselves.";
    public const string ComputersFreeOnly = "Computer players sit only at free tables.";
    public const string UnknownLevel = "That computer level is not known.";
    public const string SeatsNotTaken = "The seats are not all taken.";
    public const string NotReady = "Not every player is ready.";
    public const string NoSuchPlayer = "There is no such player at this table.";
    public const string ComputerNotReported = "A computer player cannot be reported.";
    public const string NotYourself = "You cannot report yourself.";

    /// <summary>
    /// A currency other than Coin gets the cash wording.
    /// </summary>
    public static string NotEnough(Wallets.Currency c) =>
        c == Wallets.Currency.Coin ? "You don't have enough coins for this pot." : "You don't have enough cash for this pot.";
}
