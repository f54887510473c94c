namespace Pelagrin.Engine;

/// <summary>Draws the stage once per frame (step 7).</summary>
public interface IRenderer
{
    /// <summary>Draws one frame of <paramref name="stage"/>.</summary>
    void Draw(Stage stage);
}
