namespace Pelagrin.Engine;

/// <summary>Draws nothing (headless runs and tests); counts frames.</summary>
public sealed class NullRenderer : IRenderer
{
    public long FramesDrawn { get; private set; }

    public void Draw(Stage stage) => FramesDrawn++;
}
