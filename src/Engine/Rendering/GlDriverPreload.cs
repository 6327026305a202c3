using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Loads, on a background thread, the shared libraries a window's OpenGL renderer loads as it is made: mapping and
/// binding them costs the main thread nothing while the renderer waits on the window system, and the renderer's own
/// loads find them in the process. On a Mesa system the driver and its code generator are most of it.
/// </summary>
internal static partial class GlDriverPreload
{
    private const int Lazy = 0x1, Now = 0x2, Global = 0x100;

    // Each with the flags of the loader that loads it later, so that load finds it as it would have made it: the GL
    // library the window system's renderer opens, the Mesa vendor library the GL dispatcher opens for it, and Mesa's
    // driver (one file under every driver's name, or small ones over one shared library).
    private static readonly (string Library, int Flags)[] s_libraries =
    [
        ("libGL.so.1", Now),
        ("libGLX_mesa.so.0", Lazy),
    ];

    private static readonly string[] s_driverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    private static int s_started;

    /// <summary>Starts the loads once per process; does nothing off 64-bit x86 Linux.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64
            || Interlocked.Exchange(ref s_started, 1) != 0)
        {
            return;
        }

        new Thread(Run) { IsBackground = true, Name = "GL library loads" }.Start();
    }

    /// <summary>Never throws: a library that is missing or fails is left for the renderer to load or report.</summary>
    internal static void Run()
    {
        try
        {
            foreach ((string library, int flags) in s_libraries)
            {
                _ = Open(library, flags);
            }

            // Where the driver's folder is the user's own choice, the driver is left to Mesa.
            if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is not null)
            {
                return;
            }

            foreach (string folder in s_driverFolders)
            {
                string driver = Path.Combine(folder, "swrast_dri.so");
                if (File.Exists(driver))
                {
                    _ = Open(driver, Now | Global);
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No loader to ask: the renderer loads what it needs itself.
        }
    }

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Open(string file, int flags);
}
