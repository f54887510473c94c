using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;

namespace Pelagrin.Sdk.Desktop;

/// <summary>The look of a sign-in sheet: its title, accent colour and logo glyph.</summary>
public sealed record SignInBrand(string Title, Color Accent, string Glyph, Color GlyphColor)
{
    public static SignInBrand Facebook { get; } =
        new("Log in with Facebook", new Color(0.094f, 0.467f, 0.949f, 1), "f", new Color(1, 1, 1, 1));

    public static SignInBrand Google { get; } =
        new("Choose an account", new Color(0.259f, 0.522f, 0.957f, 1), "G", new Color(1, 1, 1, 1));
}
