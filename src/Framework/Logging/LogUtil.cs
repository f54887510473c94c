namespace Pelagrin.Framework;

/// <summary>A switchable shortcut to the engine's log; the switch is kept with each engine host.</summary>
public static class LogUtil
{
    public static bool IsLog
    {
        get => FrameworkHost.World.LogUtilOn;
        set => FrameworkHost.World.LogUtilOn = value;
    }

    public static void Log(string text)
    {
        if (IsLog)
        {
            FrameworkHost.Host.Log.Info(text);
        }
    }

    public static void Log(int value) => Log(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Log(string text, E_LogColor color) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, text));
}
