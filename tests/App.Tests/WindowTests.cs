/*
 * Checks the window's saved placement, the fullscreen shortcuts, the version text, the crash
 * report and the stick's arrow steps by direct calls, without opening a window. xUnit makes a new
 * WindowTests for each test case, so each case gets its own temporary folder and its own logger,
 * whose Lines the placement tests count. StickStepsTests shares nothing with them and drives one
 * StickSteps object frame by frame.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Raylib;
using Pelagrin.Protocol;
using Raylib_cs;

namespace Pelagrin.App.Tests;

/// <summary>The window's remembered place and size, and the keys the window keeps for itself.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"pelagrin-window-{Guid.NewGuid():N}");
    private readonly Logger _log = new(console: false);

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string File_(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_saved_placement_comes_back_as_it_was_and_an_unplaced_one_stays_unplaced()
    {
        var file = File_("window.json");
        new WindowPlacement(130, -20, 720, 1280, true).Save(file, _log);
        Assert.Equal(new WindowPlacement(130, -20, 720, 1280, true), WindowPlacement.Load(file, _log));

        WindowPlacement.Centred(540, 960).Save(file, _log);
        // Centred gives a size without a position, and that absence must survive the file too, or
        // the window would come back at a made-up place.
        Assert.False(WindowPlacement.Load(file, _log)!.HasPosition);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each case fails in one way: no JSON, a size out of range on either side, a wrong type, a
    /// missing height. Load answers all of them with null, not with an exception or a half-filled
    /// placement.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"x": 1, "y": 2, "width": 100, "height": 960}""")]    // narrower than the window may be
    [InlineData("""{"x": 1, "y": 2, "width": 540, "height": 99999}""")]  // taller than any screen
    [InlineData("""{"x": 1, "y": 2, "width": "wide", "height": 960}""")]
    [InlineData("""{"width": 540}""")]
    public void A_damaged_file_gives_the_default_window_with_one_log_line(string json)
    {
        var file = File_("window.json");
        File.WriteAllText(file, json);

        Assert.Null(WindowPlacement.Load(file, _log));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Only_a_small_regular_file_is_read()
    {
        var file = File_("window.json");
        // /dev/zero never ends, so a load that read the file to its end would never return; the
        // link has to be refused by its kind.
        File.CreateSymbolicLink(file, "/dev/zero");
        Assert.Null(WindowPlacement.Load(file, _log));

        File.Delete(file);
        // A named pipe would block the start until a writer came.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
        Assert.Null(WindowPlacement.Load(file, _log));

        File.Delete(file);
        // The JSON after the spaces is valid, so only the file's size can be the reason for the
        // null.
        File.WriteAllText(file, new string(' ', 10_000) + """{"width": 540, "height": 960}""");
        Assert.Null(WindowPlacement.Load(file, _log));
        Assert.Null(WindowPlacement.Load(File_("missing.json"), _log));
    }

    /// <summary>
    /// The monitors are 1920x1080 at x 0 and 2560x1440 at x 1920. In the second case 1600 + 540
    /// passes 1920 and 900 + 960 passes 1080, so x becomes 1920 - 540 = 1380 and y becomes 1080 -
    /// 960 = 120. In the last case the window ends at x -2460, on no monitor, so the position is
    /// given up, the height is cut from 1400 to 1080 and the final flag is kept.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // On the second monitor, wholly visible: kept.
        { new(2000, 100, 540, 960, false), new(2000, 100, 540, 960, false) },
        // Hanging off the right and bottom of the first monitor: moved back on.
        { new(1600, 900, 540, 960, false), new(1380, 120, 540, 960, false) },
        // Larger than the monitor it is on: shrunk to it.
        { new(0, 0, 1080, 1920, false), new(0, 0, 1080, 1080, false) },
        // On a monitor unplugged since: placed by the window system, at a size that fits the first one.
        { new(-3000, 200, 540, 1400, true), new(WindowPlacement.Unplaced, WindowPlacement.Unplaced, 540, 1080, true) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_placement_is_fitted_to_the_monitors_there_are_now(WindowPlacement stored, WindowPlacement expected)
    {
        ScreenArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];

        Assert.Equal(expected, stored.FitTo(monitors));
    }

    /// <summary>
    /// TakeFullscreen removes the keys it uses from the list it is given: A and keypad Enter with
    /// Alt leave A. Without Alt, Enter is an ordinary key, so the list stays whole and the result
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { KeyboardKey.F11 }, true, new KeyboardKey[0])]
    [InlineData(true, new[] { KeyboardKey.Enter }, true, new KeyboardKey[0])]
    [InlineData(true, new[] { KeyboardKey.A, KeyboardKey.KpEnter }, true, new[] { KeyboardKey.A })]
    [InlineData(false, new[] { KeyboardKey.Enter, KeyboardKey.Space }, false, new[] { KeyboardKey.Enter, KeyboardKey.Space })]
    public void F11_and_alt_enter_toggle_fullscreen_and_never_reach_the_game(bool alt, KeyboardKey[] pressed, bool toggles, KeyboardKey[] left)
    {
        var keys = pressed.ToList();

        Assert.Equal(toggles, WindowShortcuts.TakeFullscreen(keys, alt));
        Assert.Equal(left, keys);
    }

    [Fact]
    public void Enter_heard_in_order_while_alt_is_held_is_dropped_but_typing_is_kept()
    {
        // DropAltEnter is not told whether Alt is down, so it belongs only where the caller knows
        // that it is; otherwise it would swallow a plain Enter.
        List<NativeInput> events = [NativeInput.Typed('a'), NativeInput.KeyDown((int)KeyboardKey.Enter), NativeInput.KeyDown((int)KeyboardKey.Backspace)];

        WindowShortcuts.DropAltEnter(events);

        Assert.Equal([NativeInput.Typed('a'), NativeInput.KeyDown((int)KeyboardKey.Backspace)], events);
    }

    /// <summary>
    /// The part after the plus is cut off. 1.0.0 is the .NET default when no version is set, so
    /// with a commit behind it the text becomes dev and the commit's first seven characters.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData("1.2.0+9d4997cd399fa5e0101d9673d2ba44815328b756", "1.2.0")]
    [InlineData("9d4997c", "9d4997c")]
    [InlineData("9d4997c+9d4997cd399fa5e0101d9673d2ba44815328b756", "9d4997c")]
    [InlineData("1.0.0+9d4997cd399fa5e0101d9673d2ba44815328b756", "dev 9d4997c")]
    [InlineData(null, "dev")]
    public void The_version_names_the_release_or_the_commit_once(string? informational, string shown) =>
        Assert.Equal(shown, BuildVersion.Describe(informational));

    [Fact]
    public void A_crash_goes_to_the_log_file_with_its_stack_and_the_console_names_the_file()
    {
        var file = File_("pelagrin.log");
        using var log = new Logger(file, console: false);
        Exception thrown;
        // An exception has a stack trace only once it is thrown, and the test looks for this
        // method's name in the logged stack.
        try { throw new InvalidDataException("the theme's palette is empty"); }
        catch (InvalidDataException ex) { thrown = ex; }
        var console = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in a finally block even if
        // ReportCrash throws.
        Console.SetError(console);
        try { Launcher.ReportCrash(log, thrown); }
        finally { Console.SetError(before); }

        // The logger is still open here, so the report must have reached the file by the time
        // ReportCrash returns.
        var written = File.ReadAllText(file);
        Assert.Contains("the theme's palette is empty", written);
        Assert.Contains(nameof(A_crash_goes_to_the_log_file_with_its_stack_and_the_console_names_the_file), written);
        Assert.Contains($"the details are in {log.FilePath}", console.ToString());
    }
}

/// <summary>The stick read as arrow steps.</summary>
public sealed class StickStepsTests
{
    [Fact]
    public void A_stick_steps_once_when_pushed_then_repeats_while_held_and_ignores_wobble()
    {
        var stick = new StickSteps();
        const float frame = 1 / 60f;
        Assert.Null(stick.Step(0.3f, -0.2f, frame));           // a wobble round the centre
        Assert.Equal(Pelagrin.Engine.Input.Key.PadRight, stick.Step(0.9f, 0.2f, frame));
        // After the first step, repeats fall at about 0.4, 0.55, 0.7, 0.85 and 1.0 s. The fifth
        // lies on the edge of the one-second loop, where float rounding decides, hence four or
        // five.
        var repeats = 0;
        for (var t = 0f; t < 1f; t += frame)
            if (stick.Step(0.9f, 0.2f, frame) != null) repeats++;
        // A pause first, then steady repeats: 0.4 s, then one each 0.15 s.
        Assert.InRange(repeats, 4, 5);
        // Back at the centre the hold ends, so the next push steps at once instead of waiting for
        // a repeat. Negative y is up.
        Assert.Null(stick.Step(0f, 0f, frame));
        Assert.Equal(Pelagrin.Engine.Input.Key.PadUp, stick.Step(0.1f, -0.8f, frame));
    }
}
