using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// Binds raylib's functions on a worker thread once the window is up. The runtime binds a native function the
/// first time it is called, and that allocates about 40 B on the calling thread: the first focus ring of a
/// process, the first picture drawn with a new call and the like were garbage in the first level played.
/// Functions the native library lacks are left out; one called before its turn here is bound where it is called,
/// as before.
/// </summary>
internal static class NativeBinding
{
    private static int _started;

    /// <summary>Starts the binding, once a process.</summary>
    public static void BindInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            ThreadPool.QueueUserWorkItem(static _ => BindAll());
    }

    /// <summary>Binds every raylib function of Raylib-cs that the native library has; returns how many.</summary>
    internal static int BindAll()
    {
        int bound = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            return 0;
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0 || method.GetCustomAttribute<DllImportAttribute>() is not { } import)
                    continue;
                if (!NativeLibrary.TryGetExport(library, import.EntryPoint ?? method.Name, out _))
                    continue;
                Marshal.Prelink(method);
                bound++;
            }
        }

        return bound;
    }
}
