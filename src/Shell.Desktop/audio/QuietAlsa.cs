using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Desktop;

/// <summary>Keeps the Linux sound library's own error lines (a missing card, an unknown device) off the console.</summary>
internal static unsafe class QuietAlsa
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The library's handler takes a format and variable arguments; ignoring them all is safe for the caller.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
