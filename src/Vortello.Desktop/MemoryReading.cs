using System.Globalization;
using System.Runtime.InteropServices;

namespace Vortello.Desktop;

/// <summary>
/// Where the process's resident memory is, in bytes. Linux reads /proc/self/smaps: mapped files split
/// into the renderer's code (Mesa, LLVM, GL), the .NET runtime's, the game's own assemblies and libraries
/// and the rest; the code the JIT compiled; shared memory (the window's picture); and anonymous memory
/// split into the C heap (malloc's arenas and large blocks: the software renderer's pictures, buffers and
/// compiled shaders, Raylib's copies), the managed heap (what the collector has committed), thread stacks
/// and the rest. Elsewhere only the total.
/// </summary>
internal sealed class Residency
{
    public long Resident, DriverCode, RuntimeCode, GameCode, OtherFiles, JitCode, Shared, CHeap, ManagedHeap, Stacks, OtherAnon;

    /// <summary>Bytes malloc has handed out and not had back (a part of <see cref="CHeap"/> and of what it keeps free).</summary>
    public long CHeapInUse;

    /// <summary>Live managed bytes at the last collection.</summary>
    public long ManagedLive;

    /// <summary>Whether the split was read (Linux); elsewhere only the total is known.</summary>
    public bool Split;

    /// <summary>The figures as key=value pairs in megabytes, the keys the benches read.</summary>
    public IEnumerable<(string Key, double Mb)> Figures()
    {
        yield return ("resident_mb", Mb(Resident));
        yield return ("managed_mb", Mb(ManagedLive));
        yield return ("gc_committed_mb", Mb(ManagedHeap));
        if (!Split) yield break;
        yield return ("driver_code_mb", Mb(DriverCode));
        yield return ("runtime_code_mb", Mb(RuntimeCode));
        yield return ("game_code_mb", Mb(GameCode));
        yield return ("other_files_mb", Mb(OtherFiles));
        yield return ("jit_code_mb", Mb(JitCode));
        yield return ("shared_mb", Mb(Shared));
        yield return ("c_heap_mb", Mb(CHeap));
        yield return ("c_heap_used_mb", Mb(CHeapInUse));
        yield return ("stacks_mb", Mb(Stacks));
        yield return ("other_anon_mb", Mb(OtherAnon));
    }

    private static double Mb(long bytes) => bytes / 1048576.0;
}

internal static class MemoryReading
{
    /// <summary>
    /// The soak's line: key=value figures in megabytes; with <paramref name="collect"/>, after a full collection,
    /// so the managed figures are what is live.
    /// </summary>
    public static string Take(string name, bool collect, SceneRenderer scene, TextureCache textures, FontCache fonts, RaylibAudio? audio)
    {
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        return $"level={name} " + string.Join(' ', Figures(scene, textures, fonts, audio).Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Key}={f.Mb:0.0}")));
    }

    /// <summary>The reading without a collection (it may be taken while a level is driven), as stats lines.</summary>
    public static string StatsLines(SceneRenderer scene, TextureCache textures, FontCache fonts, RaylibAudio? audio) =>
        string.Concat(Figures(scene, textures, fonts, audio).Select(f => string.Create(CultureInfo.InvariantCulture, $"mem_{f.Key}={f.Mb:0.0}\n")));

    private static IEnumerable<(string Key, double Mb)> Figures(SceneRenderer scene, TextureCache textures, FontCache fonts, RaylibAudio? audio)
    {
        foreach (var f in Read().Figures()) yield return f;
        // What the renderer holds on purpose, as the driver stores it: a part of the C heap here.
        var (meshes, targets) = scene.HeldBytes();
        yield return ("textures_mb", textures.HeldBytes() / 1048576.0);
        yield return ("targets_mb", targets / 1048576.0);
        yield return ("meshes_mb", meshes / 1048576.0);
        yield return ("fonts_mb", fonts.HeldBytes() / 1048576.0);
        yield return ("sounds_mb", (audio?.HeldBytes() ?? 0) / 1048576.0);
    }

    /// <summary>The split of resident memory now.</summary>
    public static Residency Read()
    {
        var info = GC.GetGCMemoryInfo();
        var r = new Residency
        {
            Resident = Environment.WorkingSet,
            // The collector's figures are those of its last collection: what was allocated since then is
            // committed too, so the heap is at least the bytes in it now.
            ManagedHeap = Math.Max(info.TotalCommittedBytes, GC.GetTotalMemory(false)),
            ManagedLive = info.HeapSizeBytes - info.FragmentedBytes,
        };
        if (OperatingSystem.IsLinux()) ReadSmaps(r);
        return r;
    }

    private readonly record struct Area(ulong Start, ulong End, string Perms, string Name)
    {
        public ulong Size => End - Start;
    }

    private const ulong ArenaSize = 64UL << 20;

    private static void ReadSmaps(Residency r)
    {
        const string path = "/proc/self/smaps";
        string runtimeDir = Path.TrimEndingDirectorySeparator(RuntimeEnvironment.GetRuntimeDirectory());
        string appDir = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        long anonRest = 0, total = 0;
        Area prev = default, area = default;
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf(' ') is int sp and > 0 && line.AsSpan(0, sp).Contains('-'))
                {
                    prev = area;
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var range = parts[0].Split('-');
                    area = new Area(ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                        parts[1], parts.Length < 6 ? "" : parts[5].Trim());
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long b = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                if (b == 0) continue;
                total += b;
                string n = area.Name;
                if (n.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) r.JitCode += b;
                else if (n.StartsWith("/SYSV", StringComparison.Ordinal) || n.StartsWith("/dev/shm", StringComparison.Ordinal) || n.StartsWith("/memfd:", StringComparison.Ordinal)) r.Shared += b;
                else if (n == "[heap]") r.CHeap += b;
                else if (n == "[stack]") r.Stacks += b;
                else if (n.Length == 0 || n.StartsWith('['))
                {
                    if (area.Perms.Contains('x')) r.JitCode += b;
                    // malloc's thread arenas are 64 MB-aligned reservations.
                    else if (area.Start % ArenaSize == 0 && area.Size <= ArenaSize) r.CHeap += b;
                    // A thread's stack lies just above its one guard page.
                    else if (prev.End == area.Start && prev.Perms.StartsWith("---", StringComparison.Ordinal) && prev.Size == 4096 && prev.Name.Length == 0 && area.Size <= 16UL << 20) r.Stacks += b;
                    else anonRest += b;
                }
                else if (IsDriver(n)) r.DriverCode += b;
                else if (IsRuntimeFile(n) || n.StartsWith(runtimeDir, StringComparison.Ordinal) && !n.StartsWith(appDir, StringComparison.Ordinal)) r.RuntimeCode += b;
                else if (n.StartsWith(appDir, StringComparison.Ordinal)) r.GameCode += b;
                else r.OtherFiles += b;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return;
        }
        // The rest of anonymous memory: the collector's committed heap, malloc's large blocks, anything else.
        var heap = NativeHeap.Info();
        long gc = Math.Min(r.ManagedHeap, anonRest);
        long large = Math.Min(heap.Mapped, anonRest - gc);
        r.CHeap += large;
        r.OtherAnon = anonRest - gc - large;
        r.CHeapInUse = heap.InUse;
        r.Resident = Math.Max(r.Resident, total);
        r.Split = true;
    }

    private static bool IsDriver(string n) =>
        n.Contains("/dri/", StringComparison.Ordinal) || n.Contains("libLLVM", StringComparison.Ordinal) || n.Contains("libgallium", StringComparison.Ordinal)
        || n.Contains("libGL", StringComparison.Ordinal) || n.Contains("libEGL", StringComparison.Ordinal) || n.Contains("libglapi", StringComparison.Ordinal)
        || n.Contains("libz3", StringComparison.Ordinal) || n.Contains("libdrm", StringComparison.Ordinal) || n.Contains("mesa_shader_cache", StringComparison.Ordinal)
        || n.Contains("libvulkan", StringComparison.Ordinal) || n.Contains("libelf", StringComparison.Ordinal) || n.Contains("libsensors", StringComparison.Ordinal);

    /// <summary>The runtime's own files when it is carried beside the game (a self-contained release).</summary>
    private static bool IsRuntimeFile(string n)
    {
        string f = Path.GetFileName(n);
        return f.StartsWith("System.", StringComparison.Ordinal) || f.StartsWith("Microsoft.", StringComparison.Ordinal) || f is "mscorlib.dll" or "netstandard.dll"
            || f.StartsWith("libcoreclr", StringComparison.Ordinal) || f.StartsWith("libclrjit", StringComparison.Ordinal) || f.StartsWith("libSystem.", StringComparison.Ordinal)
            || f.StartsWith("libhostfxr", StringComparison.Ordinal) || f.StartsWith("libhostpolicy", StringComparison.Ordinal) || f.StartsWith("libclrgc", StringComparison.Ordinal);
    }
}
