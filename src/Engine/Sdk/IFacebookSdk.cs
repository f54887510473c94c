namespace Pelagrin.Engine.Sdk;

/// <summary>The Facebook-style SDK surface the game uses. Every callback arrives on the main thread.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs once it ends (check
    /// <see cref="IsInitialized"/>), <paramref name="onHideGame"/> with true while the SDK's own screen covers the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    bool IsLoggedIn { get; }

    /// <summary>The current access token's text, or null while logged out.</summary>
    string? CurrentAccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> onResult);

    void LogOut();
}
