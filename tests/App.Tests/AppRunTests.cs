/*
 * Starts the built game as a separate process through AppRunner and judges it from outside, by its
 * exit code, its captured output, its log file and the screenshot it saves. The tests that need a
 * window use the available display or start a virtual screen of their own, while others pass
 * --headless. Successful runs must exit with 0, and screenshots are then decoded and their pixels
 * examined. Refused starts must give a nonzero exit code and a readable message. What a run writes
 * goes beneath one temporary folder, made before the test and deleted after it.
 */
using StbImageSharp;

namespace Pelagrin.App.Tests;

/// <summary>The built game started as a process: a real window on a virtual screen, and headless.</summary>
public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case finds the settings or logs another one left behind.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"pelagrin-app-{Guid.NewGuid():N}");

    public AppRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left in the temporary directory. Exceptions other than IOException still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Screenshot_mode_opens_the_window_draws_the_first_screen_and_saves_it()
    {
        Assert.True(Display.Available, "CI needs a display for this test: install xvfb and xauth");
        var shot = Path.Combine(_dir, "shot.png");

        var run = AppRunner.RunWindowed("--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot);

        // Checked before any file is looked at, with the output in the message, so that a failed
        // start shows the game's own words rather than a missing screenshot.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Matches(@"first frame after \d+ ms", run.Output);
        // Quick clicks and the order of typing depend on hearing the window library's callbacks.
        Assert.DoesNotContain("the window's events cannot be heard in order", run.Output);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}; output:\n{run.Output}");
        // Asking for four channels fixes the layout at 4 bytes a pixel whatever the PNG holds,
        // which the loop below relies on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The window is portrait 540 x 960 unless the virtual screen forced another size.
        Assert.InRange(image.Width, 270, 2160);
        Assert.True(image.Height > image.Width, $"expected a portrait window, got {image.Width}x{image.Height}");

        var colours = new HashSet<int>();
        long brightPixels = 0;
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // Keeps the top 5 bits of each channel, so shades within one step of 8 count as one
            // colour and slight noise does not raise the count. For example (255, 128, 7) becomes
            // 31, 16 and 0, packed as 32256.
            colours.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
            // The sum reaches 765 for white, so over 600 takes all three channels: pure yellow, at
            // 510, does not count.
            if (r + g + b > 600) brightPixels++;
        }
        // Drawn means far more than a cleared window: many colours (gradient, shapes, anti-aliased text)
        // and some near-white pixels (text or tiles).
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours: the screen looks blank");
        // One pixel in 500 scales with the window: 540 x 960 gives 518400 pixels, so at least 1037
        // must be bright.
        Assert.True(brightPixels > image.Width * image.Height / 500, $"only {brightPixels} bright pixels: nothing like text or tiles was drawn");
        Assert.True(File.Exists(Path.Combine(_dir, "data", "pelagrin.log")), "the log file was not written to the data folder");
    }

    [WindowFact]
    public void A_wide_window_shows_the_screens_background_beside_the_letterboxed_layout()
    {
        Assert.True(Display.Available, "CI needs a display for this test: install xvfb and xauth");
        var shot = Path.Combine(_dir, "wide.png");

        var run = AppRunner.RunWindowed("--data-dir", Path.Combine(_dir, "data"), "--window", "1200x600", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // A window forced towards portrait would have little or no bar at its sides, and the
        // samples below would then hit the layout itself.
        Assert.True(image.Width > image.Height * 3 / 2, $"expected a wide window, got {image.Width}x{image.Height}");
        // The bars at both sides, from top to bottom, carry the login screen's bright background, not the dark bar colour.
        foreach (var x in new[] { 4, image.Width - 5 })
            for (var y = image.Height / 8; y < image.Height; y += image.Height / 4)
            {
                // Rows are stored top to bottom at 4 bytes a pixel. At 1200 x 600 the samples are
                // x = 4 and 1195 at y = 75, 225, 375 and 525, and pixel (4, 75) starts at byte
                // 360016.
                var i = (y * image.Width + x) * 4;
                var sum = image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
                Assert.True(sum > 150, $"pixel ({x}, {y}) is dark ({sum}): the bar shows no background");
            }
    }

    [WindowFact(NeedsXvfb = true)]
    public void Text_from_the_one_byte_glyph_atlases_draws_exactly_as_from_the_two_channel_ones()
    {
        // Both shots are taken on this one screen, so a difference between two screens cannot pass
        // for a difference between the atlases.
        using var screen = VirtualScreen.Start();
        ImageResult Shot(string name, Dictionary<string, string>? environment)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var run = AppRunner.RunOn(screen,
                ["--data-dir", Path.Combine(_dir, name), "--server", AppRunner.FreeServerUrl(), "--screen", "email", "--screenshot", shot], environment);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        }

        var oneByte = Shot("one-byte", null);
        var twoChannel = Shot("two-channel", new() { ["PELAGRIN_ATLAS_TWO_CHANNEL"] = "1" });

        // Must come before the pixel comparison, which uses the same index into both images and
        // would run past the end of a smaller one.
        Assert.Equal((twoChannel.Width, twoChannel.Height), (oneByte.Width, oneByte.Height));
        // Compares all four bytes, alpha included, with no tolerance. Counting every differing
        // pixel, rather than stopping at the first, tells a stray dot from a wholly different
        // picture.
        var differing = Enumerable.Range(0, oneByte.Width * oneByte.Height)
            .Count(p => !oneByte.Data.AsSpan(p * 4, 4).SequenceEqual(twoChannel.Data.AsSpan(p * 4, 4)));
        Assert.True(differing == 0, $"{differing} pixels differ between the two atlas forms");
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_exits_cleanly()
    {
        var data = Path.Combine(_dir, "data");

        var run = AppRunner.Run("--headless", "--frames", "30", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.DoesNotContain("ERROR", run.Output);
        // The closing line in the log shows that the shutdown ran through, which an exit code of 0
        // alone would not.
        var log = File.ReadAllText(Path.Combine(data, "pelagrin.log"));
        Assert.Contains("Pelagrin starting", log);
        Assert.Contains("Pelagrin stopped", log);
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_at_start_with_a_nonzero_exit()
    {
        // A folder beneath a plain file can never be created, whoever runs the test (root included).
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var data = Path.Combine(file, "data");

        var run = AppRunner.Run("--headless", "--frames", "5", "--data-dir", data);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"cannot write to its data folder {data}", run.Output);
        Assert.Contains("--data-dir", run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
    }

    /// <summary>
    /// The rows cover JSON cut off in the middle and JSON that parses but has an array at its root,
    /// which a check of syntax alone would let through.
    /// </summary>
    [Theory]
    [InlineData("Config/settings.json", "{ \"WebUrl\": ", "settings file")]
    [InlineData("Config/settings.json", "[1, 2]", "settings file")]
    [InlineData("Global/Global_LoginPanel.json", "{ \"name\": ", "Template 'Global/Global_LoginPanel'")]
    public void A_damaged_file_of_the_game_ends_with_one_line_naming_it_and_its_own_exit(string file, string content, string named)
    {
        var game = Path.Combine(_dir, "game");
        // The damage is done to a copy, as the other tests start the built game itself.
        AppRunner.CopyTo(game);
        var damaged = Path.Combine(game, "assets", file);
        // The path must be one the game reads: WriteAllText creates a missing file without
        // complaint, and nothing would then be damaged.
        File.WriteAllText(damaged, content);
        var run = AppRunner.RunCopy(game, "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"),
            "--server", AppRunner.FreeServerUrl());

        Assert.Equal(ExitCodes.DamagedAsset, run.ExitCode);
        // Single both demands exactly one error line and returns it, so the name and the path
        // below must stand in that same line.
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains(damaged, line, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
    }

    [LinuxFact]
    public void Without_a_display_the_window_is_refused_with_a_reason_instead_of_a_crash()
    {
        // Both variables are removed, as either could lead to a display. The frame limit ends the
        // run should a window open after all.
        var run = AppRunner.RunWithout(["DISPLAY", "WAYLAND_DISPLAY"], "--data-dir", Path.Combine(_dir, "data"), "--frames", "5");

        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("cannot open its window: no X display", run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [WindowFact(NeedsXvfb = true)]
    public void A_display_without_opengl_is_refused_with_a_reason_instead_of_a_crash()
    {
        // The X server runs with its GLX extension switched off, so the display answers but offers
        // no OpenGL.
        using var screen = VirtualScreen.Start("-screen 0 1280x1024x24 -extension GLX");

        var run = AppRunner.RunOn(screen, ["--data-dir", Path.Combine(_dir, "data"), "--frames", "5"]);

        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("has no OpenGL support", run.Output);
    }

    [WindowFact(NeedsXvfb = true)]
    public void A_window_the_window_library_fails_to_open_ends_with_the_no_window_exit_instead_of_a_crash()
    {
        using var screen = VirtualScreen.Start();

        // The display and GLX answer, but no OpenGL 3.3 context can be made: the native library fails
        // inside its window set-up, where it used to crash the process (exit 139).
        var run = AppRunner.RunOn(screen, ["--data-dir", Path.Combine(_dir, "data"), "--frames", "5"],
            new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });

        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}; output:\n{run.Output}");
        // Exit code 4 is also expected for a missing display and for missing OpenGL, so the text
        // is what tells this cause apart.
        Assert.Contains("cannot open its window: GLX: Failed to create context", run.Output);
        Assert.Contains("--headless", run.Output);
    }

    [WindowFact(NeedsXvfb = true)]
    public void The_window_opens_on_a_screen_that_ends_when_its_last_client_leaves()
    {
        // An X server without -noreset resets when its last client leaves (xvfb-run's does); -terminate
        // turns that reset into an exit, so a display check that lets go of its connection before the
        // window library connects leaves no screen to open the window on.
        using var screen = VirtualScreen.Start("-screen 0 1280x1024x24 -terminate", noReset: false);

        var run = AppRunner.RunOn(screen, ["--data-dir", Path.Combine(_dir, "data"), "--frames", "5"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        // The frame count shows that the window was drawn to after opening, not merely that the
        // process ended well.
        Assert.Contains("Pelagrin stopped after 5 frames", run.Output);
    }

    [Theory]
    [InlineData("--frames", "0", "--frames must be at least 1")]
    [InlineData("--server", "ftp://example.invalid/API", "--server must be an http or https URL")]
    [InlineData("--screenshot", "x.png", "--screenshot needs the window")]
    [InlineData("--window", "wide", "--window must be WIDTHxHEIGHT")]
    public void Bad_options_are_refused_with_a_message(string option, string value, string message)
    {
        // The --headless given here is what makes the --screenshot row a conflict.
        var run = AppRunner.Run("--headless", "--data-dir", Path.Combine(_dir, "data"), option, value);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Output);
    }
}
