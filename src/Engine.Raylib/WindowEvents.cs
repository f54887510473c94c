using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// The window library's input callbacks, heard in the order they fire. The library's own API reports
/// the button and key state once per frame and typed characters and key presses in two separate
/// queues, so a click inside one frame is lost and typing cannot be told apart from the editing keys
/// around it. Its callback setters are not exported from the bundled library, but its symbol table
/// names them; we chain ours in front of the library's own, which still run first.
/// </summary>
internal static unsafe class WindowEvents
{
    private static readonly List<NativeInput> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _mouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _key;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _char;

    /// <summary>True once the callbacks are in place.</summary>
    public static bool Active { get; private set; }

    // Where the callback setters are: read from the library's file, which needs no window, so start-up
    // can look them up while the window opens.
    private static readonly Lazy<(Func<string, nint>? At, string? Why)> Setters = new(FindSetters);

    /// <summary>Looks the callback setters up now, on any thread, so <see cref="Install"/> only has to set them.</summary>
    public static void Prepare() => _ = Setters.Value;

    /// <summary>Puts the callbacks in place on the open window; null on success, else why not.</summary>
    public static string? Install()
    {
        if (Active) return null;
        var (at, why) = Setters.Value;
        if (at == null) return why;
        var window = ((delegate* unmanaged[Cdecl]<nint>)at("glfwGetCurrentContext"))();
        if (window == 0) return "no window is open";
        _mouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)at("glfwSetMouseButtonCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)at("glfwSetKeyCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _char = (delegate* unmanaged[Cdecl]<nint, uint, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)at("glfwSetCharCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        Active = true;
        return null;
    }

    private static (Func<string, nint>? At, string? Why) FindSetters()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return (null, "only found on Linux x64");
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Rl).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            if (dladdr(anchor, out var info) == 0 || info.FileName == 0) return (null, "the window library's file is unknown");
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = LocalSymbols(path, ["GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback"]);
            if (symbols.Count < 5) return (null, "its callback setters are not named in its symbol table");
            // The symbol table must describe the very file that is loaded.
            if (info.Base + (nint)symbols["GetWindowHandle"] != anchor) return (null, "its symbol table does not match the loaded library");
            var (origin, table) = (info.Base, symbols);
            return (name => origin + (nint)table[name], null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException
                                       or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>Moves the events heard since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeInto(List<NativeInput> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    // GLFW's values: press 1, repeat 2; shift 1 and control 2 in the modifier bits.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_mouseButton != null) _mouseButton(window, button, action, mods);
        if (button == 0 && action is 0 or 1) Add(NativeInput.Button(action == 1, Rl.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_key != null) _key(window, key, scancode, action, mods);
        if (action is 1 or 2) Add(NativeInput.KeyDown(key, action == 2, (mods & 2) != 0, (mods & 1) != 0));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (_char != null) _char(window, codepoint);
        Add(NativeInput.Typed((int)codepoint));
    }

    private static void Add(NativeInput input)
    {
        try
        {
            // A window left unread (minimised, stalled) must not grow the list without bound.
            if (Pending.Count < 4096) Pending.Add(input);
        }
        catch
        {
            // Never unwind into native code.
        }
    }

    /// <summary>Values of the named symbols in an ELF64 file's symbol table (offsets from its load base).</summary>
    internal static Dictionary<string, ulong> LocalSymbols(string path, IReadOnlyCollection<string> names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || !span[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || file[4] != 2 || file[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new Dictionary<string, ulong>();
        for (var s = 0; s < sectionCount; s++)
        {
            var header = span.Slice(sectionsAt + s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // SHT_SYMTAB
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = span.Slice(sectionsAt + link * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var at = offset; at + entry <= offset + size; at += entry)
            {
                var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                var end = span[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.UTF8.GetString(span.Slice(nameAt, end));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
                if (value != 0 && names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
