using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>What the bonus words, word cards and the found-words list need from the board.</summary>
public partial class GameMainLogic
{
    /// <summary>The bonus words, word cards and found-words list laid over this panel.</summary>
    public PuzzleExtras? Extras { get; private set; }

    /// <summary>1, or more with the larger-letters option: the word pill grows with its letters.</summary>
    public float LetterScale { get; internal set; } = 1f;

    /// <summary>The player asked for reduced motion: no flying letters, no sparks.</summary>
    private bool ReducedMotion => _options.ReducedMotion;

    private void AttachExtras() => Extras ??= PuzzleExtras.Attach(this);

    /// <summary>True when every cell of <paramref name="answer"/> is revealed.</summary>
    public bool IsCompleted(string answer) =>
        resultWorsAndPos.TryGetValue(answer, out var cells) && cells.Count > 0 &&
        cells.All(p => ceilItemsGroup[p.x][p.y].bgB.ActiveSelf);

    /// <summary>The answers whose cells are all revealed, in placement order.</summary>
    public List<string> CompletedAnswers() => resultWorsAndPos.Keys.Where(IsCompleted).ToList();
}
