namespace Pelagrin.Server.Protocol;

/// <summary>The "code" values of a reply. The game knows <see cref="Ok"/> and <see cref="ServerFault"/> (worth trying again); the rest tell operators why.</summary>
public static class ReplyCodes
{
    public const string Ok = Pelagrin.Protocol.ReplyFields.Ok;
    public const string BadRequest = "1002";
    public const string Unauthorised = "1003";
    public const string Refused = "1004";
    public const string ServerFault = Pelagrin.Protocol.ReplyFields.ServerFault;
}
