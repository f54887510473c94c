/*
 * Simulates a Facebook log-in inside the game, with callbacks in place of a network. Init must
 * have completed successfully before LogInWithReadPermissions will show a sheet; the chosen
 * account then becomes a signed token, which is kept in _token and passed to the caller.
 * IsLoggedIn and CurrentAccessToken both read that field, so they change together. The hide
 * callback given to Init is told true before the sheet opens and false once it closes.
 */
using System.Text.Json.Nodes;

using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// Facebook-style SDK for the desktop: initialisation reports after <see cref="SignInSettings.InitDelaySeconds"/>
/// of real time, log-in shows the <see cref="SignInSheet"/>, and tokens are signed with the development key.
/// </summary>
public sealed class DesktopFacebookSdk : IFacebookSdk
{
    public const string Issuer = "facebook";

    /// <summary>The audience of every Facebook-style token; the reference server checks it.</summary>
    public const string Audience = "facebook";

    private readonly SignInSettings _settings;
    private readonly Func<string> _deviceId;
    private bool _initStarted;
    /// <summary>
    /// Replaced by a successful log-in and cleared by LogOut; a cancelled sheet leaves the earlier
    /// token in place.
    /// </summary>
    private FacebookAccessToken? _token;

    public DesktopFacebookSdk(SignInSettings settings, Func<string> deviceId)
    {
        _settings = settings;
        _deviceId = deviceId;
    }

    public bool IsInitialized { get; private set; }
    public int ActivateCount { get; private set; }
    public int LoginSheetsShown { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // Stored before the early return, so a call made while initialisation is pending still
        // replaces the hide callback.
        _onHideGame = onHideGame;
        if (_initStarted && !IsInitialized) return; // one pending initialisation at a time
        // Must be set before scheduling: with a delay of 0 the callback runs inside this call, and
        // setting the flag afterwards would leave it true and block a retry after a failed
        // initialisation.
        _initStarted = true;
        RealTimeScheduler.After(_settings.InitDelaySeconds, () =>
        {
            _initStarted = false;
            IsInitialized = _settings.InitSucceeds;
            // Runs on failure too, so the caller has to read IsInitialized, which is already
            // updated here, to learn the outcome.
            onInitComplete();
        });
    }

    private Action<bool>? _onHideGame;

    public void ActivateApp() => ActivateCount++;

    public bool IsLoggedIn => _token != null;

    public string? CurrentAccessToken => _token?.TokenString;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> onResult)
    {
        if (!IsInitialized)
        {
            onResult(new FacebookLoginResult(null, "{\"error\":\"not initialised\"}", "SDK not initialised", false));
            return;
        }
        LoginSheetsShown++;
        _onHideGame?.Invoke(true);
        SignInSheet.Show(SignInBrand.Facebook, _settings.AccountsOr("fb", _deviceId()), account =>
        {
            // The game is shown again before any result is reported, on the cancel path as well.
            _onHideGame?.Invoke(false);
            if (account == null)
            {
                onResult(new FacebookLoginResult(null, "{\"cancelled\":true}", null, true));
                return;
            }
            var signer = new DevTokenSigner(_settings.SigningKey);
            var text = signer.Issue(Issuer, Audience, account, new DateTimeOffset(GameHost.Current.Clock.Now), _settings.TokenLifetime);
            _token = new FacebookAccessToken(account.Id, text);
            // The raw result repeats the token and user id as JSON. The callback id is the sheet
            // count as text, so the first log-in gives "1".
            var raw = new JsonObject
            {
                ["access_token"] = text,
                ["user_id"] = account.Id,
                ["granted_permissions"] = new JsonArray([.. permissions.Select(p => JsonValue.Create(p))]),
                ["callback_id"] = LoginSheetsShown.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }.ToJsonString();
            onResult(new FacebookLoginResult(_token, raw, null, false));
        });
    }

    public void LogOut() => _token = null;
}
