using System.Runtime.InteropServices;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Picks the window's multisample count before it opens (the flag cannot change afterwards).
/// A real GPU gets 4x; software GL (Mesa's llvmpipe under Xvfb, in containers, on CI) gets
/// none, since it fills every sample on the CPU and 4x costs it about 3 ms a frame.
/// <c>KILODASH_MSAA=0</c> or <c>4</c> decides outright.
/// </summary>
internal static unsafe class Antialiasing
{
    public const string Variable = "KILODASH_MSAA";

    /// <summary>Device files through which a process on Linux reaches a GPU (DRM, NVIDIA, WSL).</summary>
    static readonly string[] GpuDevices = ["/dev/dri", "/dev/nvidiactl", "/dev/dxg"];

    public static int Samples() => Samples(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() && !HasGpuDevice());

    /// <summary>0 or 4. <paramref name="noGpuDevice"/>: the system shows no GPU, so GL will be software.</summary>
    public static int Samples(Func<string, string?> env, bool noGpuDevice)
    {
        var forced = env(Variable);
        if (!string.IsNullOrWhiteSpace(forced))
        {
            return forced.Trim() switch
            {
                "0" => 0,
                "4" => 4,
                _ => throw new InvalidOperationException($"{Variable} is \"{forced}\": set it to 0 (no multisampling) or 4 (4x), or unset it to choose from the GPU."),
            };
        }
        if (IsTrue(env("LIBGL_ALWAYS_SOFTWARE"))) return 0;
        if (env("GALLIUM_DRIVER")?.Trim().ToLowerInvariant() is "llvmpipe" or "softpipe" or "swr") return 0;
        return noGpuDevice ? 0 : 4;
    }

    /// <summary>
    /// Logs the GL renderer the window got. Software GL with multisampling on (Xvfb on a machine
    /// that has a GPU) gets a warning, since the guess above could not see it coming.
    /// </summary>
    public static void Report(int samples)
    {
        var renderer = GlRenderer();
        if (renderer is null) return;
        Log.Info($"GL renderer: {renderer}, {(samples > 0 ? $"{samples}x" : "no")} multisampling.");
        if (samples > 0 && IsSoftware(renderer))
            Log.Warning($"\"{renderer}\" draws on the CPU, where multisampling costs about 3 ms a frame: set {Variable}=0 to turn it off.");
    }

    public static bool IsSoftware(string renderer)
    {
        foreach (var name in (ReadOnlySpan<string>)["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic"])
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>GL_RENDERER of the current context, or null where the GL library cannot be found.</summary>
    static string? GlRenderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address)) return null;
            const uint GlRendererName = 0x1F01;
            var text = ((delegate* unmanaged<uint, nint>)address)(GlRendererName);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        finally { NativeLibrary.Free(handle); }
    }

    static bool IsTrue(string? v) => v?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";

    static bool HasGpuDevice()
    {
        foreach (var path in GpuDevices)
            if (Directory.Exists(path) || File.Exists(path)) return true;
        return false;
    }
}
