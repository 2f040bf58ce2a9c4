using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// Keeps a trace of a left click pressed and let go between two frames (a touchpad's tap-to-click), which
/// the window library's own button state forgets. Its windowing layer (GLFW, linked inside the library and
/// not exported) can keep such a click "sticky" until it is read; this finds that layer's functions through
/// the library file's symbol table, turns the sticky mode on and reads the button once a frame.
/// </summary>
internal sealed unsafe class StickyMouseButton
{
    private const int StickyMouseButtonsMode = 0x00033003;
    private const int LeftButton = 0;
    private const int Press = 1;

    private readonly delegate* unmanaged<IntPtr, int, int> _GetMouseButton;
    private readonly IntPtr _Window;

    private StickyMouseButton(delegate* unmanaged<IntPtr, int, int> getMouseButton, IntPtr window)
    {
        _GetMouseButton = getMouseButton;
        _Window = window;
    }

    /// <summary>
    /// True when the left button went down since the last read, even if it is up again; reading clears it.
    /// After a plain release it also reads true once, so the caller only trusts it when the button was up
    /// on the frame before.
    /// </summary>
    public bool PressedSinceLastRead() => _GetMouseButton(_Window, LeftButton) == Press;

    /// <summary>
    /// Opens the sticky button on the current window (call after the window exists, on the window's thread);
    /// null with <paramref name="problem"/> when the library's symbols cannot be found.
    /// </summary>
    public static StickyMouseButton? TryOpen(out string problem)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
            {
                problem = "the window library is not loaded";
                return null;
            }

            Dl_info info;
            if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero)
            {
                problem = "the window library's file is unknown";
                return null;
            }

            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwGetCurrentContext", "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols == null)
            {
                problem = $"{path} has no symbol table with the window layer's functions";
                return null;
            }

            var baseAddress = exported - (nint)symbols[0];
            var getCurrentContext = (delegate* unmanaged<IntPtr>)(baseAddress + (nint)symbols[1]);
            var setInputMode = (delegate* unmanaged<IntPtr, int, int, void>)(baseAddress + (nint)symbols[2]);
            var getMouseButton = (delegate* unmanaged<IntPtr, int, int>)(baseAddress + (nint)symbols[3]);
            var window = getCurrentContext();
            if (window == IntPtr.Zero)
            {
                problem = "no window is open";
                return null;
            }

            setInputMode(window, StickyMouseButtonsMode, 1);
            problem = "";
            return new StickyMouseButton(getMouseButton, window);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            problem = error.Message;
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}

/// <summary>Looks function symbols up in a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2;
    private const int FunctionSymbol = 2;
    private const int SymbolSize = 24;

    /// <summary>The values (offsets in the file's address space) of <paramref name="names"/>, in order; null when the file is no such ELF or any name is missing.</summary>
    public static ulong[]? Read(ReadOnlySpan<byte> file, params string[] names)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
        {
            return null;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
        var found = new ulong[names.Length];
        var left = names.Length;
        for (var s = 0; s < sectionCount; s++)
        {
            var section = Slice(file, sectionsAt + ((ulong)s * sectionSize), 64);
            if (section.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection)
            {
                continue;
            }

            var table = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var stringSection = Slice(file, sectionsAt + ((ulong)link * sectionSize), 64);
            if (table.IsEmpty || stringSection.IsEmpty)
            {
                return null;
            }

            var strings = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(stringSection[24..]), BinaryPrimitives.ReadUInt64LittleEndian(stringSection[32..]));
            for (var at = 0; at + SymbolSize <= table.Length && left > 0; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if ((symbol[4] & 0xF) != FunctionSymbol || value == 0)
                {
                    continue;
                }

                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                {
                    continue;
                }

                var name = strings[nameAt..];
                var end = name.IndexOf((byte)0);
                name = end < 0 ? name : name[..end];
                for (var n = 0; n < names.Length; n++)
                {
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                    {
                        found[n] = value;
                        left--;
                    }
                }
            }
        }

        return left == 0 ? found : null;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length) =>
        offset + length <= (ulong)file.Length ? file.Slice((int)offset, (int)length) : default;
}
