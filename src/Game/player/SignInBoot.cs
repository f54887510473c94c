using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.player;

/// <summary>
/// Puts the sign-in controllers into the start step (Google first, then Facebook) and, unless a run set its
/// own, makes the desktop sign-in stand-ins from the build settings.
/// </summary>
public static class SignInBoot
{
    /// <summary>Real seconds the Facebook-style initialisation takes by default.</summary>
    public const float DefaultFacebookInitDelay = 0.25f;

    /// <summary>The boot calls it for each world; hooks a run has set itself stay.</summary>
    public static void Install(IDeviceIdentity device, GgLoginMgr google, FbLoginMgr facebook)
    {
        string DeviceId() => device.UniqueIdentifier;
        Main_Start.InitGoogleSignIn ??= () =>
        {
            SignInSdks.Google ??= new DesktopGoogleSignIn(Settings(SignInConfig.Seconds("GoogleInitDelaySeconds", 0)), DeviceId);
            google.InitGgLogin();
        };
        Main_Start.InitFacebookSignIn ??= () =>
        {
            SignInSdks.Facebook ??= new DesktopFacebookSdk(
                Settings(SignInConfig.Seconds("FacebookInitDelaySeconds", DefaultFacebookInitDelay)), DeviceId);
            facebook.InitFbLogin();
        };
    }

    private static SignInSettings Settings(float delay) => new()
    {
        SigningKey = SignInConfig.SigningKey,
        InitDelaySeconds = delay,
    };
}
