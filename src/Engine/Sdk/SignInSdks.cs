namespace Pelagrin.Engine.Sdk;

/// <summary>The sign-in stand-ins of the current host's world. The app sets them at start-up; tests set their own.</summary>
public static class SignInSdks
{
    public static IFacebookSdk? Facebook
    {
        get => GameHost.CurrentOrNull?.World.Find<IFacebookSdk>();
        set => GameHost.Current.World.Set(value);
    }

    public static IGoogleSignInSdk? Google
    {
        get => GameHost.CurrentOrNull?.World.Find<IGoogleSignInSdk>();
        set => GameHost.Current.World.Set(value);
    }
}
