namespace Pelagrin.Engine.Sdk;

/// <summary>Client configuration asked of the Google-style sign-in.</summary>
public sealed record GoogleSignInConfig(string WebClientId, bool RequestEmail, bool RequestServerAuthCode, bool ForceRefresh, bool RequestIdToken);

/// <summary>The Google-style sign-in surface the game uses. Every callback arrives on the main thread.</summary>
public interface IGoogleSignInSdk
{
    /// <summary>Starts initialisation; <paramref name="onDone"/> gets null on success or the error. With no
    /// configured delay it completes before the call returns.</summary>
    void Initialize(GoogleSignInConfig config, Action<Exception?> onDone);

    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this the active social platform; fails when not initialised.</summary>
    void Activate();

    bool IsAuthenticated { get; }

    /// <summary>Shows the account sheet; the callback gets success and an error text (empty on success).
    /// <paramref name="onHideGame"/> is told true while the sheet covers the game and false after.</summary>
    void Authenticate(Action<bool, string> onResult, Action<bool>? onHideGame = null);

    /// <summary>The signed-in user's id (empty while signed out).</summary>
    string UserId { get; }

    /// <summary>The signed-in user's id token (empty while signed out).</summary>
    string IdToken { get; }

    void SignOut();
}
