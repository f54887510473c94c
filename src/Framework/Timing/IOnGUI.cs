/*
 * Called by GUIUtil on registered clients during a GUI pass.
 */
namespace Pelagrin.Framework;

public interface IOnGUI
{
    void M_OnGUI();
}
