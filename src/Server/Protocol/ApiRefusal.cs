namespace Pelagrin.Server.Protocol;

/// <summary>Refuses a request: the reply carries <see cref="Code"/> and the reason in "content"; the transaction rolls back.</summary>
public sealed class ApiRefusal(string code, string reason) : Exception(reason)
{
    public string Code { get; } = code;
    public string Reason { get; } = reason;

    public static ApiRefusal BadRequest(string reason) => new(ReplyCodes.BadRequest, reason);
    public static ApiRefusal Rule(string reason) => new(ReplyCodes.Refused, reason);
}
