/*
 * Simulates a Google sign-in as a sequence of states: Initialize stores the configuration,
 * Activate permits signing in, and Authenticate shows the sheet and keeps the resulting user id
 * and token. Activate throws when called too early, whereas Authenticate reports a refusal through
 * its callback. UserId doubles as the signed-in flag, and SignOut empties it together with
 * IdToken.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// Google-style sign-in for the desktop: initialisation reports after <see cref="SignInSettings.InitDelaySeconds"/>
/// of real time (at once when 0), authentication shows the <see cref="SignInSheet"/>, and the id token is signed
/// with the development key, its audience the configured web client id.
/// </summary>
public sealed class DesktopGoogleSignIn : IGoogleSignInSdk
{
    public const string Issuer = "google";

    private readonly SignInSettings _settings;
    private readonly Func<string> _deviceId;
    private GoogleSignInConfig? _config;
    private bool _initialised;
    private bool _active;
    /// <summary>
    /// True from just before the sheet is shown until its callback begins, which limits this
    /// instance to one sheet at a time.
    /// </summary>
    private bool _sheetUp;

    public DesktopGoogleSignIn(SignInSettings settings, Func<string> deviceId)
    {
        _settings = settings;
        _deviceId = deviceId;
    }

    public bool DebugLogEnabled { get; set; }
    public int SheetsShown { get; private set; }
    public int SignOutCount { get; private set; }

    /// <summary>
    /// Reports null on success or an exception on failure. A null config throws at once instead of
    /// reaching the callback.
    /// </summary>
    public void Initialize(GoogleSignInConfig config, Action<Exception?> onDone)
    {
        ArgumentNullException.ThrowIfNull(config);
        RealTimeScheduler.After(_settings.InitDelaySeconds, () =>
        {
            if (!_settings.InitSucceeds)
            {
                onDone(new InvalidOperationException("sign-in service unavailable"));
                return;
            }
            // Both fields are set before onDone, so the callback may call Activate directly.
            _config = config;
            _initialised = true;
            onDone(null);
        });
    }

    public void Activate()
    {
        if (!_initialised) throw new InvalidOperationException("sign-in is not initialised");
        _active = true;
    }

    public bool IsAuthenticated => UserId.Length > 0;
    public string UserId { get; private set; } = "";
    public string IdToken { get; private set; } = "";

    public void Authenticate(Action<bool, string> onResult, Action<bool>? onHideGame = null)
    {
        if (!_active || _config == null)
        {
            onResult(false, "sign-in is not active");
            return;
        }
        if (_sheetUp)
        {
            onResult(false, "a sign-in is already in progress");
            return;
        }
        _sheetUp = true;
        SheetsShown++;
        onHideGame?.Invoke(true);
        SignInSheet.Show(SignInBrand.Google, _settings.AccountsOr("gg", _deviceId()), account =>
        {
            // Cleared before the callbacks run, so onResult may start another Authenticate without
            // being refused.
            _sheetUp = false;
            onHideGame?.Invoke(false);
            if (account == null)
            {
                onResult(false, "cancelled by the user");
                return;
            }
            // The token is signed before UserId is set: if signing throws, for instance on an
            // empty key, IsAuthenticated keeps its former value.
            IdToken = new DevTokenSigner(_settings.SigningKey)
                .Issue(Issuer, _config.WebClientId, account, new DateTimeOffset(GameHost.Current.Clock.Now), _settings.TokenLifetime);
            UserId = account.Id;
            onResult(true, "");
        });
    }

    /// <summary>
    /// Leaves the configuration and activation alone, so Authenticate can be called again without
    /// repeating the earlier steps.
    /// </summary>
    public void SignOut()
    {
        SignOutCount++;
        UserId = "";
        IdToken = "";
    }
}
