namespace Pelagrin.Game.puzzle;

/// <summary>The shipped bonus words and definitions, each read on its first use and kept for the run.</summary>
public sealed class WordData(Engine.AppPaths paths)
{
    private BonusWords? _bonus;
    private WordDefinitions? _definitions;

    public BonusWords Bonus => _bonus ??= BonusWords.Shipped(paths);

    public WordDefinitions Definitions => _definitions ??= WordDefinitions.Shipped(paths);
}
