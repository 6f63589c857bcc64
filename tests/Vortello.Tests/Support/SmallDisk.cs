using System.Diagnostics;

namespace Vortello.Tests.Support;

/// <summary>
/// A folder on a small file system of its own (tmpfs), which a test fills to the last byte: a real
/// full disk, as a player's is. Needs the right to mount (root, as in CI); where it is missing
/// <see cref="Mount"/> answers null and the test that needs it has nothing to run.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const string FillerName = "filler.bin";

    private SmallDisk(string dir) => Dir = dir;

    public string Dir { get; }

    public static SmallDisk? Mount(int kilobytes = 1024)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", "small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Tool("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir)) return new SmallDisk(dir);
        Directory.Delete(dir);
        return null;
    }

    /// <summary>Bytes the file system holding <paramref name="dir"/> has left.</summary>
    public static long Free(string dir) => new DriveInfo(dir).AvailableFreeSpace;

    /// <summary>Writes a filler file into <paramref name="dir"/> until the disk refuses, then gives back <paramref name="leave"/> bytes.</summary>
    public static void Fill(string dir, long leave = 0)
    {
        string path = Path.Combine(dir, FillerName);
        var chunk = new byte[4096];
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true) fs.Write(chunk);
        }
        catch (IOException)
        {
            // Full.
        }
        if (leave > 0) fs.SetLength(Math.Max(0, fs.Length - leave));
    }

    /// <summary>Removes the filler again.</summary>
    public static void Empty(string dir) => File.Delete(Path.Combine(dir, FillerName));

    private static bool Tool(string name, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Tool("umount", Dir);
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
