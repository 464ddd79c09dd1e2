using System.Runtime.InteropServices;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system. A scene's first frames have the GL driver
/// compile its shaders and take the scene's buffers, and what the compiler frees stays in the
/// process unless trimmed (glibc only; elsewhere a no-op).
/// </summary>
internal static partial class NativeHeap
{
    static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
