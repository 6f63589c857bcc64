using System.Runtime.InteropServices;

namespace Vortello.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system. A level's meshes, pictures and the software
/// renderer's copies of them are freed when the level is left, but glibc keeps the freed pages of its
/// main heap mapped, so resident memory would stay at the largest level's until something reused them.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to give back this way.
        }
    }
}
