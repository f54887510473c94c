namespace Pelagrin.Game;

// Stands in for the shell's half of Utils until it is merged; delete this file then.
public partial class Utils
{
    public static Utils? Instance;
}
