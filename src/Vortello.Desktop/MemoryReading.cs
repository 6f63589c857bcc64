using System.Globalization;

namespace Vortello.Desktop;

/// <summary>
/// Where the process's resident memory is, for the memory soak: the managed heap, the native heap
/// (malloc: the software renderer's copies of textures, buffers and compiled shaders, Raylib's copies
/// of meshes), other anonymous memory (the runtime's compiled code, stacks), and mapped files split
/// into the renderer's code, the runtime's and the rest; beside it what the renderer holds on purpose.
/// Linux only (it reads /proc/self/smaps); elsewhere only the totals.
/// </summary>
internal static class MemoryReading
{
    /// <summary>One line of key=value figures in megabytes; collects the managed heap first, so its figure is what is live.</summary>
    public static string Take(string name, SceneRenderer scene, TextureCache textures, FontCache fonts)
    {
        long resident = Environment.WorkingSet;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(false);
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var c = CultureInfo.InvariantCulture;
        string line = string.Create(c, $"level={name} resident_mb={Mb(resident)} managed_mb={Mb(managed)} gc_committed_mb={Mb(committed)}");
        if (Smaps() is { } s)
            line += string.Create(c, $" native_heap_mb={Mb(s.Heap)} anon_mb={Mb(s.Anon)} driver_code_mb={Mb(s.Driver)} runtime_code_mb={Mb(s.Runtime)} other_files_mb={Mb(s.OtherFiles)}");
        var (meshes, targets) = scene.HeldBytes();
        line += string.Create(c, $" textures_mb={Mb(textures.HeldBytes())} targets_mb={Mb(targets)} meshes_mb={Mb(meshes)} fonts_mb={Mb(fonts.HeldBytes())} fonts={fonts.Count}");
        return line;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private readonly record struct Split(long Heap, long Anon, long Driver, long Runtime, long OtherFiles);

    private static Split? Smaps()
    {
        const string path = "/proc/self/smaps";
        if (!File.Exists(path)) return null;
        long heap = 0, anon = 0, driver = 0, runtime = 0, other = 0;
        string kind = "";
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    kind = parts.Length < 6 ? "" : parts[5].Trim();
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                long b = kb * 1024;
                if (kind == "[heap]") heap += b;
                else if (kind.Length == 0 || kind.StartsWith('[') || kind.StartsWith("memfd:", StringComparison.Ordinal) || kind.StartsWith("SYSV", StringComparison.Ordinal)) anon += b;
                else if (kind.Contains("LLVM", StringComparison.Ordinal) || kind.Contains("_dri", StringComparison.Ordinal) || kind.Contains("gallium", StringComparison.Ordinal) || kind.Contains("libGL", StringComparison.Ordinal)) driver += b;
                else if (kind.EndsWith(".dll", StringComparison.Ordinal) || kind.Contains("libcoreclr", StringComparison.Ordinal) || kind.Contains("libclrjit", StringComparison.Ordinal) || kind.Contains("/dotnet/", StringComparison.Ordinal)) runtime += b;
                else other += b;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
        return new Split(heap, anon, driver, runtime, other);
    }
}
