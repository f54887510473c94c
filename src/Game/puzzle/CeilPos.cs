namespace Pelagrin.Game.puzzle;

/// <summary>One word placement of a level: where the word starts, which way it runs, and the word.</summary>
public sealed class CeilPos
{
    /// <summary>Column of the first letter, from 0.</summary>
    public int posX;

    /// <summary>Row of the first letter, from 0.</summary>
    public int posY;

    /// <summary>"H" runs right along the row, "V" runs down the column; anything else places no cells.</summary>
    public string type;

    /// <summary>The answer word, one character per cell.</summary>
    public string text;

    public CeilPos(int posX, int posY, string type, string text)
    {
        this.posX = posX;
        this.posY = posY;
        this.type = type;
        this.text = text;
    }

    public override string ToString() => $"{posX},{posY},{type},{text}";
}
