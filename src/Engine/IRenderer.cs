namespace Pelagrin.Engine;

/// <summary>Draws the stage once per frame (step 7).</summary>
public interface IRenderer
{
    void Draw(Stage stage);
}
