namespace Pelagrin.Engine.Sdk;

/// <summary>The sign-in stand-ins of this run. The app sets them at start-up; tests set their own.</summary>
public static class SignInSdks
{
    public static IFacebookSdk? Facebook { get; set; }
    public static IGoogleSignInSdk? Google { get; set; }
}
