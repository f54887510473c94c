/*
 * Checks the asset files that sit beside the test binaries: the sound clips, the fonts with their
 * licences, and the smallest text size in the theme. The sound tests decode clips through WaveFile
 * and measure the samples themselves, while the others read bytes, text or JSON directly. Each
 * test finds its files through Asset and shares no state with the others, so their order does not
 * matter.
 */
namespace Pelagrin.App.Tests;

/// <summary>The shipped sounds and font, as the build copies them next to the game.</summary>
public class AssetTests
{
    private static string Asset(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", relative);

    /// <summary>
    /// Level relative to 16-bit full scale: a peak of 32767 gives 0 dB, about 29204 gives -1 dB and
    /// about 16423 gives -6 dB. A silent clip gives negative infinity, which fails the range check.
    /// </summary>
    private static double Dbfs(double peak) => 20 * Math.Log10(peak / 32767.0);

    [Theory]
    [InlineData("button", 0.03, 0.5, -1.0)]
    [InlineData("tile_selected", 0.05, 0.6, -1.0)]
    [InlineData("word_correct", 0.2, 1.5, -1.0)]
    [InlineData("word_invalid", 0.1, 1.0, -1.0)]
    [InlineData("word_repeat", 0.1, 1.0, -1.0)]
    [InlineData("bgm", 3.0, 20.0, -6.0)]
    [InlineData("bonus_word", 0.2, 1.0, -1.0)]
    [InlineData("level_complete", 0.5, 2.5, -1.0)]
    [InlineData("coins", 0.2, 1.0, -1.0)]
    [InlineData("hint", 0.1, 1.0, -1.0)]
    [InlineData("letter_1", 0.05, 0.6, -1.0)]
    [InlineData("letter_7", 0.05, 0.6, -1.0)]
    public void Clip_is_short_16bit_pcm_normalised_and_starts_and_ends_quietly(string name, double minSeconds, double maxSeconds, double peakDb)
    {
        var wav = WaveFile.Read(Asset($"Sounds/{name}.wav"));

        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal(44100, wav.SampleRate);
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);
        // Widened to int first, because the absolute value of -32768 does not fit in 16 bits.
        var peak = wav.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(Dbfs(peak), peakDb - 0.2, peakDb + 0.2);
        // The music is exempt because it loops; its ends are checked against each other in the
        // seam test.
        if (name != "bgm")
        {
            // Effects start and stop at silence, or they click.
            Assert.InRange(Math.Abs((int)wav.Samples[0]), 0, 100);
            Assert.InRange(Math.Abs((int)wav.Samples[^1]), 0, 100);
        }
    }

    [Fact]
    public void The_letter_notes_climb_one_step_per_letter()
    {
        // The strongest frequency of each letter's note, found by counting upward zero crossings.
        var pitches = Enumerable.Range(1, 7).Select(k =>
        {
            var wav = WaveFile.Read(Asset($"Sounds/letter_{k}.wav"));
            // A twentieth of a second, 2205 samples at 44100 Hz, so the crossings counted in it
            // times 20 are cycles per second: 22 crossings read as 440 Hz. The result moves in
            // steps of 20 Hz, so after 440 the next note must read at least 480 to pass the 5%
            // margin.
            var s = wav.Samples.Take(wav.SampleRate / 20).ToArray();
            var crossings = Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0 && s[i] >= 0);
            return crossings * 20.0;
        }).ToArray();

        for (var k = 1; k < pitches.Length; k++)
            Assert.True(pitches[k] > pitches[k - 1] * 1.05, $"letter {k + 1} ({pitches[k]} Hz) is not above letter {k} ({pitches[k - 1]} Hz)");
    }

    [Fact]
    public void Background_music_loops_without_a_seam()
    {
        var s = WaveFile.Read(Asset("Sounds/bgm.wav")).Samples;

        // The jump from the last sample back to the first must look like any other step near the loop point.
        var seam = Math.Abs(s[0] - s[^1]);
        var window = 2000;
        // The first range compares samples 0 to 2000 and the second ends on the last sample, so
        // neither reads past the array and the seam step itself stays out of the maximum.
        var near = Enumerable.Range(0, window).Select(i => Math.Abs(s[i + 1] - s[i]))
            .Concat(Enumerable.Range(s.Length - window - 1, window).Select(i => Math.Abs(s[i + 1] - s[i])))
            .Max();
        Assert.True(seam <= near * 1.25, $"loop seam step {seam} exceeds the largest step nearby ({near})");
        // And the loop point is not a silent gap.
        Assert.True(s.Take(window).Max(v => Math.Abs((int)v)) > 1000, "the loop starts in silence: a gap would be heard");
    }

    [Fact]
    public void Fonts_are_truetype_with_their_licence_beside_them()
    {
        foreach (var name in new[] { "Nunito-Bold.ttf", "Nunito-Black.ttf", "AtkinsonHyperlegible-Regular.ttf", "AtkinsonHyperlegible-Bold.ttf" })
        {
            // A font with TrueType outlines opens with version 1.0 as four big-endian bytes; one
            // with CFF outlines opens with other bytes and would fail here.
            var head = File.ReadAllBytes(Asset($"Fonts/{name}")).Take(4).ToArray();
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
        }
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Asset("Fonts/OFL.txt")));
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Asset("Fonts/AtkinsonHyperlegible-OFL.txt")));
    }

    [Fact]
    public void The_smallest_window_draws_the_themes_smallest_text_at_twelve_pixels_or_more()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Asset("Config/theme.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var smallest = doc.RootElement.GetProperty("fontSizes").EnumerateObject().Min(p => p.Value.GetSingle());
        // The tighter of the two ratios decides, since the whole stage has to fit the window. At a
        // scale of 0.5, for example, the smallest text would have to be 24 units.
        var scale = Math.Min(Pelagrin.Engine.Raylib.WindowPlacement.MinWidth / Pelagrin.Engine.Stage.ReferenceWidth,
            Pelagrin.Engine.Raylib.WindowPlacement.MinHeight / Pelagrin.Engine.Stage.ReferenceHeight);
        Assert.True(smallest * scale >= 12f, $"{smallest}-unit text is {smallest * scale:F1} px in the smallest window");
    }
}
