using System.Reflection;
using Pelagrin.Engine;

namespace Pelagrin.App;

/// <summary>
/// The one place where the app hands the host over to the game. The shell's start-up
/// (GameSettings.Load, then GameBoot.Start) is looked up by name so the app also builds without it;
/// once both are always there this can become two plain calls.
/// </summary>
internal static class GameEntry
{
    private const string BootType = "Pelagrin.Game.shell.GameBoot, Pelagrin.Game";
    private const string SettingsType = "Pelagrin.Game.shell.GameSettings, Pelagrin.Game";

    public static void Start(GameHost host, LaunchOptions options)
    {
        var boot = Type.GetType(BootType)?.GetMethod("Start", BindingFlags.Public | BindingFlags.Static);
        var load = Type.GetType(SettingsType)?.GetMethod("Load", BindingFlags.Public | BindingFlags.Static);
        if (boot == null || load == null)
        {
            host.Log.Warn("The game shell is not built in; showing the fallback screen");
            FallbackScreen.Build(host);
            return;
        }
        try
        {
            var settings = load.Invoke(null, Arguments(load, host.Paths.AssetDir, options.Server));
            boot.Invoke(null, Arguments(boot, host, settings));
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    // The leading arguments as given, every further (optional) parameter at its default.
    private static object?[] Arguments(MethodInfo method, params object?[] leading)
    {
        var parameters = method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
            args[i] = i < leading.Length ? leading[i] : parameters[i].HasDefaultValue ? parameters[i].DefaultValue : null;
        return args;
    }
}
