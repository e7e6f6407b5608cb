/*
 * Holds the fixed texts that actions report back, and tells which of them are errors. The text
 * itself is the key: a handler redirects with one of these constants, and ConsoleRequest.Notice
 * looks the received string up with IsKnown and picks its style with IsError. Matching is exact,
 * so a text with anything added to it is not shown.
 */
namespace Ludo.Service.Operator.Web;

/// <summary>The console's own notices: a redirect names one, and only these are ever shown.</summary>
public static class ConsoleTexts
{
    public const string WrongSignIn = "The name, password or code is wrong.";
    public const string Locked = "Too many failed sign-ins: this operator is locked for a while. Try again later or ask an admin.";
    public const string PasswordChanged = "Your password has been changed.";
    public const string PasswordTooShort = "The new password needs at least 12 characters, and both fields must match.";
    public const string Suspended = "The player has been suspended; their connections were closed.";
    public const string Lifted = "The suspension has been lifted.";
    public const string AlreadySuspended = "The player was suspended already.";
    public const string NotSuspended = "The player is not suspended.";
    public const string Corrected = "The wallet has been corrected.";
    public const string CorrectedAlready = "This correction was made already.";
    public const string BelowZero = "Refused: the correction would take the balance below zero.";
    /// <summary>
    /// The 256 here repeats the default maxLength of ConsoleRequest.Input; change them together.
    /// </summary>
    public const string NeedReason = "A reason is needed (plain text, up to 256 characters).";
    public const string BadAmount = "Give a whole amount other than 0 and a reason.";
    public const string KycApproved = "The KYC submission has been approved.";
    public const string KycRejected = "The KYC submission has been rejected.";
    public const string KycStale = "That submission is no longer waiting: the player may have sent other details. Review the queue again.";
    public const string PayoutPaid = "The payout has been marked paid.";
    public const string PayoutAwaiting = "Approved: a second finance operator must confirm this payout.";
    public const string PayoutRejected = "The payout has been rejected and the amount given back.";
    public const string PayoutDecided = "This payout has been decided already.";
    public const string PayoutSameOperator = "A second finance operator must confirm: you approved this payout yourself.";
    /// <summary>
    /// The payout form passes the same 128 to its reference field.
    /// </summary>
    public const string PayoutNeedReference = "Give the payment reference (plain text, up to 128 characters).";
    public const string NotFound = "Not found.";
    public const string Unlocked = "The operator has been unlocked.";
    public const string Muted = "The player's chat has been muted.";
    public const string Unmuted = "The player's chat is free again.";

    /// <summary>
    /// These get the red "err" style. A new failure text belongs here, and All then takes it in by
    /// itself.
    /// </summary>
    private static readonly HashSet<string> Errors =
        [WrongSignIn, Locked, PasswordTooShort, AlreadySuspended, NotSuspended, CorrectedAlready, BelowZero, NeedReason, BadAmount, KycStale,
         PayoutDecided, PayoutSameOperator, PayoutNeedReference, NotFound];

    /// <summary>
    /// Must stay below Errors: static fields are initialised in the order written, and spreading a
    /// null set would throw. A new success text has to be listed here, or Notice drops it and the
    /// operator sees no message after the action.
    /// </summary>
    private static readonly HashSet<string> All =
        [.. Errors, PasswordChanged, Suspended, Lifted, Corrected, KycApproved, KycRejected, PayoutPaid, PayoutAwaiting, PayoutRejected, Unlocked, Muted, Unmuted];

    public static bool IsKnown(string text) => All.Contains(text);

    public static bool IsError(string text) => Errors.Contains(text);
}
