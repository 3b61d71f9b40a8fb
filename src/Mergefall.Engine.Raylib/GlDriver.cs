using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>Multisampling of the window: by the GL driver (on for a real GPU, off for a software rasteriser), or forced.</summary>
public enum MsaaMode { Auto, On, Off }

/// <summary>
/// Opens the window with the multisampling the driver deserves. A software rasteriser (llvmpipe and the like)
/// pays about three times per frame for 4× multisampling, and shapes are drawn smooth without it; a GPU gets it.
/// Auto opens a hidden window first to ask the driver, and only a GPU's is opened again with multisampling.
/// </summary>
public static class GlDriver
{
    private const int GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern IntPtr GetStringLinux(int name);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")] private static extern IntPtr GetStringWindows(int name);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")] private static extern IntPtr GetStringMac(int name);

    /// <summary>The GL renderer's name for the current context, or null when it cannot be read.</summary>
    public static string? RendererName()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer)
                : OperatingSystem.IsMacOS() ? GetStringMac(GlRenderer)
                : GetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Basic Render Driver", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Opens the window with <paramref name="flags"/> and the multisampling <paramref name="mode"/> gives; returns
    /// whether it multisamples, and the driver's name when it was asked.
    /// </summary>
    public static (bool Msaa, string? Renderer) OpenWindow(int width, int height, string title, MsaaMode mode, ConfigFlags flags)
    {
        if (mode != MsaaMode.Auto)
        {
            R.SetConfigFlags(mode == MsaaMode.On ? flags | ConfigFlags.Msaa4xHint : flags);
            R.InitWindow(width, height, title);
            return (mode == MsaaMode.On, null);
        }
        R.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        R.InitWindow(width, height, title);
        if (!R.IsWindowReady()) return (false, null);
        var renderer = RendererName();
        if (renderer == null || IsSoftware(renderer))
        {
            if ((flags & ConfigFlags.HiddenWindow) == 0) R.ClearWindowState(ConfigFlags.HiddenWindow);
            return (false, renderer);
        }
        R.CloseWindow();
        R.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        R.InitWindow(width, height, title);
        return (true, renderer);
    }
}
