using System.Runtime.InteropServices;

namespace Vortello.Desktop;

/// <summary>
/// The C heap (glibc's malloc): gives its free pages back to the system, and says how much it holds. A
/// level's meshes, pictures and the software renderer's copies of them are freed when the level is left,
/// but glibc keeps the freed pages of its main heap mapped, so resident memory would stay at the largest
/// level's until something reused them. Elsewhere (another C library, another system) it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int MmapThreshold = -3;

    private static readonly bool missing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Blocks of a megabyte or more (pictures, render targets, vertex buffers) get pages of their own, given
    /// back to the system as soon as they are freed. By default glibc raises that threshold to the largest
    /// block freed so far (up to 32 MB), after which freed pictures stay in the heap until a trim.
    /// </summary>
    public static void Configure()
    {
        if (missing) return;
        try
        {
            MallOpt(MmapThreshold, 1 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    public static void Trim()
    {
        if (missing) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to give back this way.
        }
    }

    /// <summary>Bytes in large blocks malloc mapped for themselves, and bytes handed out in all (those blocks included).</summary>
    public static (long Mapped, long InUse) Info()
    {
        if (missing) return (0, 0);
        try
        {
            var m = MallInfo();
            return ((long)m.HBlkHd, (long)m.UordBlks + (long)m.HBlkHd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }
}
