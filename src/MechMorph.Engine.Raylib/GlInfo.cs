using System.Runtime.InteropServices;

namespace MechMorph.Engine.Raylib;

/// <summary>What the graphics driver says about the window's context (read after the window opens).</summary>
internal static class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlSamples = 0x80A9;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GlGetIntegerv(uint name, int* value);

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)"), or empty when it cannot be asked.</summary>
    public static string Renderer()
    {
        try { return Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? ""; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>Samples per pixel of the window's picture (0 or 1 when it is not multisampled).</summary>
    public static unsafe int Samples()
    {
        try
        {
            int n = 0;
            GlGetIntegerv(GlSamples, &n);
            return n;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }
}
