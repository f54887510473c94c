/*
 * Leaves the current module before constructing and entering the next; a request for the current
 * module's type name is logged and ignored.
 */
namespace Pelagrin.Framework;

/// <summary>Keeps one current module and switches between them.</summary>
public class ModuleManager : SingleT<ModuleManager>
{
    private ModuleBase? current_module;

    public ModuleBase? CurrentModule => current_module;

    public void M_switchModule<T>() where T : ModuleBase, new()
    {
        if (current_module != null && current_module.GetType().Name == typeof(T).Name)
        {
            Log.M_error("ModuleManager M_loadModule Repeat Module");
            return;
        }
        if (current_module != null)
        {
            current_module.M_exit();
            current_module = null;
        }
        var module = new T();
        // Set before M_enter so that code run there already sees the new module as CurrentModule.
        current_module = module;
        module.M_enter();
    }
}
