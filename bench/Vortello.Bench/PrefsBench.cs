/*
 * Writes generated preference files of three sizes and measures what PreferenceStore needs to open
 * each. Store builds the JSON bytes in memory; Measure puts them on disk anew before each open,
 * leaves the first open out of the averages, and ends with one timed save. The cases share one
 * scratch folder, which Measure empties before each open.
 */
using System.Diagnostics;
using System.Text;

namespace Vortello.Bench;

/// <summary>
/// Opening the preference store: a real-sized store, the largest file it accepts (1 MB of small
/// entries) and a 50 MB one it refuses; milliseconds and bytes allocated per open, and one save.
/// </summary>
public static class PrefsBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            Measure(dir, "a real store (6 entries, a 1 KB record)", Store(6, 1024));
            // With int.MaxValue entries the byte limit is what ends the loop, here 64 bytes short
            // of the store's own maximum.
            Measure(dir, "the largest accepted (1 MB of small entries)", Store(int.MaxValue, 0, PreferenceStore.MaxFileBytes - 64));
            Measure(dir, "a 50 MB file (refused, set aside)", Store(int.MaxValue, 0, 50L * 1024 * 1024));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Stops at whichever limit comes first. The text is plain ASCII, so the builder's length
    /// equals the bytes written.
    /// </summary>
    private static byte[] Store(int entries, int recordBytes, long maxBytes = long.MaxValue)
    {
        var sb = new StringBuilder("{\n");
        sb.Append("  \"Prefs\": { \"type\": \"string\", \"value\": \"").Append('x', recordBytes).Append("\" }");
        // The 80 spare bytes hold one more entry and the closing brace: an entry takes 37
        // characters plus its number twice, so 47 for k12345.
        for (int i = 0; i < entries && sb.Length < maxBytes - 80; i++)
            sb.Append(",\n  \"k").Append(i).Append("\": { \"type\": \"int\", \"value\": ").Append(i).Append(" }");
        return Encoding.UTF8.GetBytes(sb.Append("\n}\n").ToString());
    }

    private static void Measure(string dir, string what, byte[] file)
    {
        string path = Path.Combine(dir, "prefs.json");
        var log = new Logger([]);
        var clock = new SystemClock();
        const int runs = 5;
        double ms = 0;
        long bytes = 0;
        for (int i = 0; i < runs + 1; i++)
        {
            // Clears whatever the previous open left beside the file, so each run starts from the
            // same folder.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            File.WriteAllBytes(path, file);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            _ = new PreferenceStore(path, log, clock);
            sw.Stop();
            if (i == 0) continue; // warm-up
            ms += sw.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Opens the folder as the last measured run left it; the new value gives Save a change to
        // write.
        var store = new PreferenceStore(path, log, clock);
        store.SetInt("touched", 1);
        var save = Stopwatch.StartNew();
        store.Save();
        save.Stop();
        Console.WriteLine($"{what}: {file.Length / 1024.0:F0} KB, open {ms / runs:F1} ms, {bytes / runs / 1024.0 / 1024.0:F1} MB allocated, save {save.Elapsed.TotalMilliseconds:F1} ms");
    }
}
