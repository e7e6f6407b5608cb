/*
 * Declares the account events as logging methods whose bodies the LoggerMessage source generator
 * writes at build time. Each placeholder in a message is matched by name to a parameter, so
 * renaming one means renaming the other. The class keeps no state: callers pass in their own
 * logger, and AccountService does so once an outcome is settled, for instance after a commit.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Accounts;

/// <summary>
/// The log lines of account events, with the account id as a field of its own. Never the user name (a
/// phone number), a code, a secret, a token or the profile's JSON.
/// </summary>
internal static partial class AccountLog
{
    [LoggerMessage(EventId = 2001, Level = LogLevel.Information, Message = "Account {AccountId} registered")]
    public static partial void Registered(ILogger log, long accountId);

    /// <summary>
    /// The method argument is a phrase that ends the sentence, not a code: login passes "a
    /// verification" or "a device secret".
    /// </summary>
    [LoggerMessage(EventId = 2002, Level = LogLevel.Information, Message = "Account {AccountId} signed in with {Method}")]
    public static partial void SignedIn(ILogger log, long accountId, string method);

    [LoggerMessage(EventId = 2003, Level = LogLevel.Information, Message = "Account {AccountId}: a device secret was refused")]
    public static partial void DeviceSecretRefused(ILogger log, long accountId);

    [LoggerMessage(EventId = 2004, Level = LogLevel.Information, Message = "Account {AccountId} signed out")]
    public static partial void SignedOut(ILogger log, long accountId);

    [LoggerMessage(EventId = 2005, Level = LogLevel.Information, Message = "Account {AccountId} created its profile")]
    public static partial void ProfileCreated(ILogger log, long accountId);

    /// <summary>
    /// Amount is passed as a number, so it stays a field that can be filtered on, apart from the
    /// text.
    /// </summary>
    [LoggerMessage(EventId = 2006, Level = LogLevel.Information, Message = "Account {AccountId}: purchase of {ProductId} credited, {Amount} cash")]
    public static partial void PurchaseCredited(ILogger log, long accountId, string productId, long amount);

    [LoggerMessage(EventId = 2007, Level = LogLevel.Information, Message = "Account {AccountId} sent KYC details for approval")]
    public static partial void KycSubmitted(ILogger log, long accountId);

    [LoggerMessage(EventId = 2008, Level = LogLevel.Information, Message = "Account {AccountId} asked for a withdrawal of {Amount} cash; it waits for an operator")]
    public static partial void WithdrawalRequested(ILogger log, long accountId, long amount);
}
