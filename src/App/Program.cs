/*
 * Tunes the native allocator, declares the command-line options and passes their values as one
 * LaunchOptions to Launcher.Run, whose result becomes the process exit code. The validators run
 * while the arguments are parsed, and an error from one of them keeps the action from running, so
 * no window, log or server is started for a bad value.
 */
using System.CommandLine;
using Pelagrin.App;

// Comes before the game starts its threads, because the arena limit only holds back arenas not yet
// created.
NativeHeap.Tune();

var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, preferences and the log (default: $XDG_DATA_HOME/pelagrin)" };
var headless = new Option<bool>("--headless") { Description = "No window and no sound: null renderer, silent audio" };
var screenshot = new Option<string?>("--screenshot") { Description = "Run until the first screen has settled, save a PNG of the window to FILE, exit" };
var frames = new Option<int?>("--frames") { Description = "Stop after N frames" };
var screen = new Option<string?>("--screen") { Description = "Walk to one screen first, e.g. for --screenshot: login, email, register, sheet, lobby, lobby-normal, settings, marquee, level:N[:drag|revealed|hinted|hint|reward|achievements|interstitial|bonus|card|words], level:N:wrong@S|repeat@S|found@S|shuffle@S|complete@S|hintclose@S (frozen S seconds after the action), rewards:tasks|tasks-done|binding|confirm|review|paid|failed|cooldown|rating|mainapp, longplay:N (N levels in a row)" };
var server = new Option<string?>("--server") { Description = "Game server endpoint (http or https URL) instead of the built-in setting; pictures then come from the same server" };
var resources = new Option<string?>("--resources") { Description = "Picture store (http or https base URL) instead of the one derived from the game server" };
frames.Validators.Add(r =>
{
    // An omitted option gives null, which is not < 1 and passes; 0 and -5 are refused.
    if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1");
});
foreach (var option in new[] { server, resources })
{
    option.Validators.Add(r =>
    {
        var url = r.GetValueOrDefault<string?>();
        // The scheme test is needed too: "localhost:8080" parses as an absolute URI whose scheme
        // is "localhost".
        if (url != null && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            r.AddError($"{option.Name} must be an http or https URL, not '{url}'");
    });
}

var window = new Option<string?>("--window") { Description = "Window size WIDTHxHEIGHT in pixels (default 540x960)" };
window.Validators.Add(r =>
{
    var text = r.GetValueOrDefault<string?>();
    if (text != null && WindowSize.Parse(text) == null) r.AddError($"--window must be WIDTHxHEIGHT, e.g. 1600x900, not '{text}'");
});

var root = new RootCommand("Pelagrin, a word-connect puzzle game") { dataDir, headless, screenshot, frames, server, resources, screen, window };
// The SDK's version text carries the full commit; say the version as the settings panel does.
foreach (var option in root.Options)
{
    // RootCommand adds the version option itself, so it is found here by type.
    if (option is VersionOption version) version.Action = new PrintVersion();
}
root.SetAction(parsed => Launcher.Run(new LaunchOptions(
    parsed.GetValue(dataDir),
    parsed.GetValue(headless),
    parsed.GetValue(screenshot),
    parsed.GetValue(frames),
    parsed.GetValue(server),
    parsed.GetValue(screen),
    parsed.GetValue(resources)?.TrimEnd('/'),
    parsed.GetValue(window) is { } size ? WindowSize.Parse(size) : null)));
return root.Parse(args).Invoke();

internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        // Writes to the invocation's configured output, so a caller that redirects it gets the
        // version too.
        parseResult.InvocationConfiguration.Output.WriteLine(Pelagrin.Protocol.BuildVersion.Current);
        return 0;
    }
}
