/*
 * Turns loose arguments into one line of text and hands it to the current host's sink, or drops it
 * unformatted when no sink is set. The text buffer is a separate channel: the level methods never
 * write to it, only M_log appends, and M_save copies it to disk. Buffer calls need a running host
 * and throw without one, whereas the level methods stay silent. Appending, clearing and copying in
 * these methods share the world's buffer lock.
 */
using System.Globalization;
using System.Text;

namespace Pelagrin.Framework;

/// <summary>
/// The framework's levelled log: forwards to an installed sink and keeps a text buffer that can be saved. Each
/// engine host has its own sink and buffer; where no host runs, the levels do nothing.
/// </summary>
public static class Log
{
    public const string SaveFileName = "mo_projgect_log.txt";

    public static ILog? log
    {
        get => FrameworkHost.WorldOrNull?.LogSink;
        set => FrameworkHost.World.LogSink = value;
    }

    public static StringBuilder sb
    {
        get => FrameworkHost.World.LogBuffer;
        set => FrameworkHost.World.LogBuffer = value;
    }

    public static void M_config(ILog sink) => log = sink;

    public static void M_info(params object?[] args) => log?.M_info(Join(args));

    public static void M_warn(params object?[] args) => log?.M_warn(Join(args));

    public static void M_error(params object?[] args) => log?.M_error(Join(args));

    public static void M_special(params object?[] args) => log?.M_special(Join(args));

    public static void M_exception(Exception error) => log?.M_exception(error);

    /// <summary>
    /// A lone Exception argument binds to the overload above and keeps its type and stack; with
    /// further arguments it is flattened into message text here.
    /// </summary>
    public static void M_exception(params object?[] args)
    {
        var sink = log;
        if (sink != null)
        {
            // The exception channel takes a plain exception made of the arguments, whatever they are.
#pragma warning disable CA2201
            sink.M_exception(new Exception(Join(args)));
#pragma warning restore CA2201
        }
    }

    /// <summary>The coloured, time-stamped information line.</summary>
    public static void M_info(E_LogColor color, params object?[] args)
    {
        var sink = log;
        if (sink == null)
        {
            return;
        }
        // The prefix carries the {0} slot, so the joined text goes in as an argument and braces
        // inside it are not parsed as format items.
        var format = ColorPrefix(color) + "  {1:yyyy-MM-dd HH:mm:ss:fff} </color>";
        sink.M_info(string.Format(CultureInfo.InvariantCulture, format, Join(args), DateTime.Now));
    }

    /// <summary>
    /// Separates with commas, unlike Join: 1, null, "a" gives "1,,a" here and "1a" there.
    /// </summary>
    public static string M_pack(params object?[]? args) => args == null ? "" : string.Join(",", args.Select(Text));

    public static void M_log(string msg, bool suffix_time)
    {
        var world = FrameworkHost.World;
        lock (world.LogBufferLock)
        {
            var buffer = world.LogBuffer;
            buffer.Append(msg);
            if (suffix_time)
            {
                buffer.Append(' ').Append(string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:ss:fff}", DateTime.Now));
            }
            buffer.AppendLine();
        }
    }

    public static void M_clearLog()
    {
        var world = FrameworkHost.World;
        lock (world.LogBufferLock)
        {
            world.LogBuffer.Clear();
        }
    }

    /// <summary>Writes the buffer as one length-prefixed UTF-8 string (7-bit variable-length byte count first).</summary>
    public static void M_save()
    {
        string text;
        var world = FrameworkHost.World;
        lock (world.LogBufferLock)
        {
            // Only the copy is made under the lock, so slow file work does not block M_log. The
            // buffer is not cleared, so a later save writes these lines again.
            text = world.LogBuffer.ToString();
        }
        var path = local_asset_root_url_persistent + SaveFileName;
        // CreateNew below throws if the file exists, so an earlier save must go first.
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false));
        writer.Write(text);
    }

    public static string local_asset_root_url_persistent => FrameworkHost.PersistentDataDir + "/";

    /// <summary>
    /// Invariant formatting keeps 1.5 as "1.5" whatever the machine's culture.
    /// </summary>
    internal static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Join(object?[]? args) => args == null ? "" : string.Concat(args.Select(Text));

    private static string ColorPrefix(E_LogColor color) => color switch
    {
        E_LogColor.red => "<color=#C86400FF>{0}",
        E_LogColor.green => "<color=#00FF21FF>{0}",
        E_LogColor.blue => "<color=#0099FFFF>{0}",
        _ => "{0}",
    };
}
