using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>How a desktop sign-in stand-in behaves: its delay, its accounts and the key that signs its tokens.</summary>
public sealed class SignInSettings
{
    /// <summary>Development signing key; the reference server checks tokens with the same value.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>Seconds of real time before initialisation reports; 0 completes at once.</summary>
    public float InitDelaySeconds { get; set; }

    /// <summary>False makes initialisation report a failure (for trying the retry paths).</summary>
    public bool InitSucceeds { get; set; } = true;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Accounts the sheet offers; when empty, one account derived from the device id is offered.</summary>
    public List<SignInAccount> Accounts { get; } = [];

    internal IReadOnlyList<SignInAccount> AccountsOr(string provider, string deviceId)
    {
        if (Accounts.Count > 0) return Accounts;
        var tail = deviceId.Length > 8 ? deviceId[^8..] : deviceId;
        return [new SignInAccount($"{provider}-{deviceId}", "Pelagrin Player", $"player.{tail}@example.com")];
    }
}
