using System.Runtime.InteropServices;

namespace Spindle.Engine.Raylib;

/// <summary>
/// Counts mouse presses as the window system delivers them. Raylib keeps only the button's state at the end of
/// each poll, so a click that goes down and up inside one poll never shows; GLFW's own callback sees both.
/// Raylib ships GLFW inside its library without exporting it, so the setter is found through the library's
/// symbol table and checked against an exported function before it is called; wherever that fails (another
/// build, another system) the counts stay zero and input works as raylib reports it.
/// </summary>
public static unsafe class GlfwMouseTaps
{
    private const int Buttons = 3;
    private const int Press = 1;
    private static readonly int[] s_presses = new int[Buttons];
    private static delegate* unmanaged<nint, int, int, int, void> s_raylibCallback;
    private static bool s_tried;
    private static Task<nint?>? s_finding;

    public static bool IsInstalled { get; private set; }

    /// <summary>Presses of the button since the last call, then starts counting again.</summary>
    public static int TakePresses(int button)
    {
        var count = s_presses[button];
        s_presses[button] = 0;
        return count;
    }

    /// <summary>
    /// Starts reading the library's symbol table on a worker (call it before the window opens), so that the install on the
    /// first frame only takes the result.
    /// </summary>
    public static void Prepare()
    {
        if (s_finding is null && IsSupported)
        {
            s_finding = Task.Run(FindSetterOrNull);
        }
    }

    /// <summary>Hooks the open window's mouse-button callback, once; returns whether the hook is in place.</summary>
    public static bool TryInstall()
    {
        if (s_tried)
        {
            return IsInstalled;
        }

        s_tried = true;
        if (!IsSupported)
        {
            return false;
        }

        try
        {
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            var found = s_finding ?? Task.FromResult(FindSetterOrNull());
            if (window == 0 || found.ConfigureAwait(false).GetAwaiter().GetResult() is not { } setter)
            {
                return false;
            }

            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
            s_raylibCallback = set(window, &OnMouseButton);
            IsInstalled = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            IsInstalled = false;
        }

        return IsInstalled;
    }

    private static bool IsSupported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    private static nint? FindSetterOrNull()
    {
        try
        {
            return FindSetter();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static nint? FindSetter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            return null;
        }

        DlInfo info;
        if (dladdr(exported, &info) == 0 || info.FileName == 0 || info.Base == 0)
        {
            return null;
        }

        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }

        var symbols = ElfSymbols.Find(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback");
        // The file read must be the library loaded: its exported function sits where the table says.
        if (!symbols.TryGetValue("GetWindowHandle", out var check)
            || info.Base + (nint)check != exported
            || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter))
        {
            return null;
        }

        return info.Base + (nint)setter;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < Buttons)
        {
            s_presses[button]++;
        }

        if (s_raylibCallback != null)
        {
            s_raylibCallback(window, button, action, mods);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, DlInfo* info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
