using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.puzzle;

/// <summary>One grid cell: its object, the word-cell part, the revealed and plain tiles and its letter.</summary>
public sealed class CeilItem
{
    public Node item = null!;
    public Node isLight = null!;
    public Node bgB = null!;
    public Node bgW = null!;
    public Text text = null!;
}
