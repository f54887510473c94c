using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>Bonus words, word cards and the found-words list, played through the real panel and the shipped word files.</summary>
public class WordExtrasTests
{
    // HORSE across row 0; HERS down column 0 (no WordNet entry: a pronoun); ORE down column 1.
    private static readonly string[] Horse =
        ["1", "HORSE", "5", "4", "", PuzzleLevels.Placements("0,0,H,HORSE", "0,0,V,HERS", "1,0,V,ORE")];

    /// <summary>Enters level 1 as the lobby would, then sets up the board from a one-level file of <paramref name="line"/>.</summary>
    private static GameMainLogic EnterOwnLevel(PuzzleWorld world, TempDir dir, string[] line)
    {
        var logic = world.EnterLevel(1);
        logic.InitLevelData(PuzzleLevels.Write(dir.Path, [line]));
        logic.InitGame();
        world.Game.Frame();
        return logic;
    }

    private static PuzzleExtras Extras(GameMainLogic logic) => logic.Extras!;

    private static int Plays(GameTestHost game, string clip) => game.Sounds.Count(s => s == clip);

    [Fact]
    public void A_real_word_that_is_no_answer_counts_once_per_level_and_is_remembered()
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        var game = world.Game;
        var logic = EnterOwnLevel(world, dir, Horse);
        var extras = Extras(logic);
        Assert.Equal("0", extras.BonusCountText.Value);

        world.DragWord(logic, "SHOE");
        Assert.True(extras.BonusPill.ActiveSelf);
        Assert.Equal(PuzzleExtras.NewBonusText, extras.BonusPillText.Value);
        Assert.Equal("1", extras.BonusCountText.Value);
        Assert.Equal(1, Plays(game, "bonus_word"));
        Assert.Equal(0, Plays(game, "word_correct"));
        Assert.Equal(0, Plays(game, "word_invalid"));
        Assert.False(logic.wordResult.Node.ActiveSelf); // the wheel resets as after any word
        Assert.Equal("SHOE", game.Host.Preferences.GetString(PuzzleExtras.BonusKey(1)));
        Assert.Contains("BonusWords_1", File.ReadAllText(game.Host.Preferences.FilePath)); // saved at once

        game.Advance(PuzzleExtras.PillSeconds + 0.4f);
        Assert.False(extras.BonusPill.ActiveSelf);

        world.DragWord(logic, "SHOE");
        Assert.Equal(PuzzleExtras.RepeatBonusText, extras.BonusPillText.Value);
        Assert.Equal("1", extras.BonusCountText.Value);
        Assert.Equal(1, Plays(game, "bonus_word"));
        Assert.Equal(0, Plays(game, "word_invalid"));

        // The answers' own check comes first: an answer is revealed, never counted as a bonus word.
        world.DragWord(logic, "ORE");
        Assert.True(PuzzleWorld.Revealed(logic, "ORE"));
        Assert.Equal("1", extras.BonusCountText.Value);
        Assert.Equal(1, Plays(game, "word_correct"));

        // Leaving and coming back to the level: the same count, and the word is still known.
        logic.Node.Destroy();
        game.Frame();
        var again = EnterOwnLevel(world, dir, Horse);
        Assert.Equal("1", Extras(again).BonusCountText.Value);
        world.DragWord(again, "SHOE");
        Assert.Equal(PuzzleExtras.RepeatBonusText, Extras(again).BonusPillText.Value);
        Assert.Equal("SHOE", game.Host.Preferences.GetString(PuzzleExtras.BonusKey(1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(GameMainLogic.LevelCount)]
    public void Bonus_words_are_kept_for_the_level_being_played_until_it_is_completed(int level)
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        var game = world.Game;
        var prefs = game.Host.Preferences;
        var file = PuzzleLevels.Write(dir.Path, Enumerable.Range(1, level).Select(n => Horse.Skip(1).Prepend($"{n}").ToArray()));
        // An older game kept every level's finds: another level's go, the level being played keeps its own.
        var other = level == 1 ? 2 : level - 1;
        prefs.SetString(PuzzleExtras.BonusKey(other), "SHOE");
        prefs.SetString(PuzzleExtras.BonusKey(level), "HOSE");
        var logic = world.EnterLevel(level, file);
        Assert.Equal(level, logic.curLevel);
        Assert.False(prefs.HasKey(PuzzleExtras.BonusKey(other)));
        Assert.DoesNotContain(PuzzleExtras.BonusKey(other) + "\"", File.ReadAllText(prefs.FilePath));
        Assert.Equal("1", Extras(logic).BonusCountText.Value);

        world.DragWord(logic, "SHOE");
        Assert.Equal("2", Extras(logic).BonusCountText.Value);
        foreach (var answer in new[] { "HORSE", "HERS", "ORE" })
            world.DragWord(logic, answer);
        game.Advance(1.05f);
        Assert.True(world.Settle(() => game.TryFind(PrePath.RewardPanel) != null), "no reward panel");
        Assert.False(prefs.HasKey(PuzzleExtras.BonusKey(level)));
        Assert.DoesNotContain(PuzzleExtras.BonusKey(level) + "\"", File.ReadAllText(prefs.FilePath));
        Assert.Equal(level == GameMainLogic.LevelCount ? 1 : level + 1, prefs.GetInt(GameMainLogic.LevelIndexKey));
        Assert.Equal("HOSE   SHOE", string.Join("   ", Extras(logic).FoundBonusWords())); // still listed on its board

        // Level 1 again, as after the numbering wrapped: what was found on it before counts as new.
        game.Find(PrePath.RewardPanel).Destroy();
        logic.Node.Destroy();
        game.Frame();
        var again = world.EnterLevel(1, file);
        Assert.Equal("0", Extras(again).BonusCountText.Value);
        world.DragWord(again, "SHOE");
        Assert.Equal(PuzzleExtras.NewBonusText, Extras(again).BonusPillText.Value);
    }

    [Fact]
    public void With_reduced_motion_the_pill_and_card_appear_in_their_end_state_and_the_pill_still_stays_its_time()
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        SingleT<Pelagrin.Game.player.PlayerOptions>.Instance.ReducedMotion = true;
        var game = world.Game;
        var logic = EnterOwnLevel(world, dir, Horse);
        var extras = Extras(logic);

        world.DragWord(logic, "SHOE");
        game.Frame();
        Assert.Equal(1f, extras.BonusPill.Rect.LocalScale.X); // no pop
        game.Advance(PuzzleExtras.PillSeconds - 0.2f);
        Assert.True(extras.BonusPill.ActiveSelf); // a wait is no motion: it keeps its length
        game.Advance(0.3f);
        Assert.False(extras.BonusPill.ActiveSelf); // and the fade ends at once

        world.DragWord(logic, "HORSE");
        game.Tap(logic.ceilItemsGroup[0][3].item);
        game.Frame();
        Assert.Equal(1f, extras.DefinitionCard.Find("Card")!.Rect.LocalScale.X);
    }

    [Theory]
    [InlineData("HOES")] // a real word on the reviewed block-list: offensive words never count
    [InlineData("HSR")] // no word
    [InlineData("HE")] // a word, but shorter than three letters
    public void Words_that_are_no_bonus_words_play_the_wrong_word_cue(string word)
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        var logic = EnterOwnLevel(world, dir, Horse);

        world.DragWord(logic, word);

        Assert.Equal(1, Plays(world.Game, "word_invalid"));
        Assert.False(Extras(logic).BonusPill.ActiveSelf);
        Assert.Equal("0", Extras(logic).BonusCountText.Value);
        Assert.False(world.Game.Host.Preferences.HasKey(PuzzleExtras.BonusKey(1)));
    }

    [Fact]
    public void Quick_words_show_one_feedback_pill_at_a_time_the_newest()
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        var logic = EnterOwnLevel(world, dir, Horse);
        var extras = Extras(logic);
        var echo = logic.Node.Find("Feel/WordEcho")!;

        world.DragWord(logic, "SHOE");
        world.DragWord(logic, "HSR");
        Assert.True(echo.ActiveSelf);
        Assert.False(extras.BonusPill.ActiveSelf);

        world.DragWord(logic, "HOSE");
        Assert.True(extras.BonusPill.ActiveSelf);
        Assert.False(echo.ActiveSelf);
    }

    [Fact]
    public void Pressing_a_completed_word_shows_its_card_and_Tab_steps_through_the_found_words()
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        var game = world.Game;
        var logic = EnterOwnLevel(world, dir, Horse);
        var extras = Extras(logic);
        Node Cell(int row, int column) => logic.ceilItemsGroup[row][column].item;

        game.Tap(Cell(0, 2)); // HORSE is not found yet
        Assert.Null(extras.CardShown);

        world.DragWord(logic, "HORSE");
        game.Tap(Cell(0, 2));
        Assert.Equal("HORSE", extras.CardShown);
        Assert.Equal("HORSE", extras.CardWord.Value);
        Assert.StartsWith("noun · ", extras.CardSenses.Value);
        Assert.Contains("hoofed", extras.CardSenses.Value);

        game.Tap(extras.DefinitionCard.Find("Card")!);
        Assert.Null(extras.CardShown);

        // HERS has no entry: its own cells show nothing, and the crossing cell keeps to HORSE.
        world.DragWord(logic, "HERS");
        Assert.True(PuzzleWorld.Revealed(logic, "HERS"));
        game.Tap(Cell(2, 0));
        Assert.Null(extras.CardShown);
        game.Tap(Cell(0, 0));
        Assert.Equal("HORSE", extras.CardShown);
        game.Press(Key.Escape);
        Assert.Null(extras.CardShown);
        Assert.Null(game.DialogText()); // Esc closed the card, it did not ask to leave

        world.DragWord(logic, "SHOE");
        world.DragWord(logic, "ORE"); // the last answer: the board is complete
        game.Tap(Cell(0, 1)); // HORSE and ORE cross here: the next one after the last card
        Assert.Equal("ORE", extras.CardShown);
        game.Tap(extras.DefinitionCard.Find("Dim")!);
        game.Tap(Cell(0, 1));
        Assert.Equal("HORSE", extras.CardShown);

        // Tab: answers in placement order, then bonus words; words without an entry are passed over.
        game.Press(Key.Tab);
        Assert.Equal("ORE", extras.CardShown);
        game.Press(Key.Tab);
        Assert.Equal("SHOE", extras.CardShown);
        game.Press(Key.Tab);
        Assert.Equal("HORSE", extras.CardShown);
        game.Input.PressKey(Key.Tab, shift: true);
        game.Frame(0);
        Assert.Equal("SHOE", extras.CardShown);
        game.Type("h"); // the card is modal: no letter reaches the wheel behind it
        Assert.False(logic.isPressDown);

        Assert.Equal(1, SingleT<WordData>.Instance.Definitions.Loads);
    }

    [Fact]
    public void The_words_list_shows_the_found_answers_and_bonus_words_so_far()
    {
        using var world = PuzzleWorld.Start();
        using var dir = new TempDir();
        var game = world.Game;
        var logic = EnterOwnLevel(world, dir, Horse);
        var extras = Extras(logic);

        game.Tap(extras.WordsBtn.Node);
        game.Advance(0.3f);
        Assert.True(extras.WordsPanel.ActiveSelf);
        Assert.Equal(PuzzleExtras.NoneYetText, extras.AnswersText.Value);
        Assert.Equal(PuzzleExtras.NoneYetText, extras.BonusText.Value);
        game.Tap(extras.CloseBtn.Node);
        game.Advance(0.3f);
        Assert.False(extras.WordsPanel.ActiveSelf);

        world.DragWord(logic, "ORE");
        world.DragWord(logic, "HOSE");
        world.DragWord(logic, "SHOE");
        world.DragWord(logic, "HORSE");
        game.Tap(extras.WordsBtn.Node);
        game.Advance(0.3f);
        Assert.Equal(new[] { "HORSE", "ORE" }, PuzzleExtras.Entries(extras.AnswersText)); // placement order; HERS is still hidden
        Assert.Equal(new[] { "HOSE", "SHOE" }, PuzzleExtras.Entries(extras.BonusText));
        Assert.Equal("", extras.BonusText.Value);
        game.Press(Key.Escape);
        Assert.False(extras.WordsPanel.ActiveSelf);

        // A bonus word's entry opens its card, as a found answer's does.
        game.Tap(extras.WordsBtn.Node);
        game.Advance(0.3f);
        var shoe = extras.BonusText.Node.Children.Where(c => !c.IsDestroyed && c.Name == PuzzleExtras.EntryName).ElementAt(1);
        game.Tap(shoe);
        game.Advance(0.3f);
        Assert.False(extras.WordsPanel.ActiveSelf);
        Assert.Equal("SHOE", extras.CardShown);
    }

    [Fact]
    public void Definitions_are_read_once_and_a_missing_word_or_file_gives_no_entry()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "Definitions.tsv");
        WordDefinitions.Write(path, new[]
        {
            WordDefinitions.FormatLine("cat", "cat", new[] { ('n', "feline mammal"), ('v', "beat with a whip") }),
            WordDefinitions.FormatShared("cats", "cat"),
            WordDefinitions.FormatLine("ran", "run", new[] { ('v', "move fast\tby foot") }),
            "broken\tline\tx",
        });
        var defs = new WordDefinitions(path);

        var cat = defs.Lookup("Cat")!;
        Assert.Equal(new[] { new WordSense("noun", "feline mammal"), new WordSense("verb", "beat with a whip") }, cat.Senses);
        var cats = defs.Lookup("CATS")!;
        Assert.Equal(("cats", "cat"), (cats.Word, cats.Lemma));
        Assert.Equal(cat.Senses, cats.Senses);
        Assert.Equal(("run", "move fast by foot"), (defs.Lookup("ran")!.Lemma, defs.Lookup("ran")!.Senses[0].Gloss));
        Assert.Null(defs.Lookup("dog"));
        Assert.Null(defs.Lookup("broken"));
        Assert.Null(defs.Lookup(""));
        Assert.Equal(1, defs.Loads);

        var none = new WordDefinitions(Path.Combine(dir.Path, "missing.tsv"));
        Assert.Null(none.Lookup("cat"));
        Assert.Null(none.Lookup("cat"));
        Assert.Equal(1, none.Loads);
    }
}
