using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.puzzle;

/// <summary>One letter button of the wheel: the button, its highlight and its letter.</summary>
public sealed class WordBtn
{
    public Node wordGo = null!;
    public Node image = null!;
    public Text text = null!;
}
