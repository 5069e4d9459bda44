namespace Vastrel.Server.Protocol;

/// <summary>Refusal reasons: localization keys that every locale of the client translates.</summary>
public static class ErrorKeys
{
    public const string BadRequest = "server_error_bad_request";
    public const string Session = "server_error_session";
    public const string UnknownHero = "server_error_unknown_hero";
    public const string NicknameTaken = "server_error_nickname_taken";
    public const string NicknameInvalid = "server_error_nickname_invalid";
    public const string NicknameLength = "server_error_nickname_length";
    public const string Account = "server_error_account";
    public const string NotAllowed = "server_error_not_allowed";
    public const string Busy = "server_error_busy";
    public const string Internal = "server_error_internal";
}
