/*
 * Holds the fixed strings that answers carry to the client, and Refused, which pairs the error
 * status with a code. The values travel as written, so changing one changes the protocol, while
 * the C# names can be renamed freely.
 */
namespace Mirrix.Backend.Protocol;

/// <summary>Status texts and refusal codes of the wire protocol.</summary>
internal static class Answers
{
    /// <summary>
    /// Status texts: these say whether a call succeeded, and the codes below give the detail.
    /// </summary>
    public const string Ok = "OK";
    public const string Error = "ERROR";

    public const string TokenDead = "TOKEN_DEAD";
    public const string NotLoggedIn = "NOT_LOGGED_IN";
    public const string SlotOutOfRange = "SLOT_OUT_OF_RANGE";
    public const string SaveStateDisabled = "SAVE_STATE_DISABLED";
    public const string SaveScoreDisabled = "SAVE_SCORE_DISABLED";
    public const string NotFound = "NOT_FOUND";
    public const string BadKey = "BAD_KEY";
    public const string BadSignature = "BAD_SIGNATURE";
    public const string CounterOverflow = "COUNTER_OVERFLOW";
    public const string Incremented = "INCREMENTED";
    public const string RateLimited = "RATE_LIMITED";
    public const string BadLogin = "BAD_LOGIN";
    /// <summary>
    /// The constant's name and its text differ here; clients see only "APP_NOT_FOUND".
    /// </summary>
    public const string ApplicationNotFound = "APP_NOT_FOUND";
    public const string MetadataTooLong = "METADATA_TOO_LONG";
    public const string StateTooLong = "STATE_TOO_LONG";
    public const string NameTooLong = "NAME_TOO_LONG";
    public const string LoginTooLong = "LOGIN_TOO_LONG";
    public const string BadText = "BAD_TEXT";

    /// <summary>A refusal: status "ERROR" and a code that says why.</summary>
    public static StatusAnswer Refused(string code) => new(Error, code);
}
