using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;
using Vortello.Engine.Util;
using Vortello.Services.PromoIcons;

namespace Vortello.Services.AdConfig;

/// <summary>
/// Where the own cross-promotion images are kept: the data folder, one file per promoted app and
/// kind. The identifier comes from a downloaded link, so only letters, digits, "_" and single dots
/// are accepted, and every path is checked to stay inside the data folder.
/// </summary>
public static class PromoImageFiles
{
    public const int MaxIdentifierLength = 150;

    /// <summary>A package identifier fit for a file name: letters, digits, "_" and dots, no "..", no leading or trailing dot.</summary>
    public static bool IsSafeIdentifier(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdentifierLength) return false;
        if (id[0] == '.' || id[^1] == '.' || id.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.')) return false;
        return true;
    }

    /// <summary>The identifier of an image link when it is safe, else null.</summary>
    public static string? IdentifierOf(string? link)
    {
        string id = AdIconsData.GetPackageNameFromLink(link);
        return IsSafeIdentifier(id) ? id : null;
    }

    /// <summary>
    /// The file of the image of <paramref name="id"/> with the kind suffix <paramref name="key"/>
    /// ("#icon", "%fulladd") in <paramref name="dataDir"/>; null when the name would leave it.
    /// </summary>
    public static string? FileFor(string dataDir, string id, string key)
    {
        if (!IsSafeIdentifier(id)) return null;
        foreach (char c in key)
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return null;
        string root = Path.GetFullPath(dataDir);
        string full = Path.GetFullPath(Path.Combine(root, id + key + ".png"));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
        if (Path.GetDirectoryName(full) != Path.TrimEndingDirectorySeparator(root)) return null;
        return full;
    }

    /// <summary>The file for a link in the running engine's data folder, or null.</summary>
    public static string? FileForLink(string link, string key)
    {
        string? id = IdentifierOf(link);
        return id == null ? null : FileFor(EngineCore.Current.Options.DataDir, id, key);
    }

    /// <summary>The link in its direct-download form: its "dl=" value made 1 (added when missing).</summary>
    public static string DirectDownloadLink(string link)
    {
        if (string.IsNullOrEmpty(link)) return "";
        int at = link.LastIndexOf("dl=", StringComparison.Ordinal);
        if (at > 0 && (link[at - 1] == '?' || link[at - 1] == '&') && link.IndexOf('&', at) < 0)
            return link[..(at + 3)] + "1";
        return link + (link.Contains('?') ? "&" : "?") + "dl=1";
    }

    /// <summary>Widest and tallest downloaded picture taken: a small file can declare a huge image.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>The downloaded bytes as a picture, or null when they are not a whole PNG or JPEG of a sensible size (fully decoded to check).</summary>
    public static Texture2D? DownloadedPicture(byte[] bytes, string name)
    {
        if (PictureCheck.Problem(bytes, MaxPictureSide) != null) return null;
        return Texture2D.FromEncoded(bytes, name);
    }

    /// <summary>
    /// Writes the picture atomically; false (and nothing written) when it does not decode as a whole
    /// PNG or JPEG of a sensible size (logged) or the write fails.
    /// </summary>
    public static bool TryWrite(string path, byte[] bytes, Logger log)
    {
        if (PictureCheck.Problem(bytes, MaxPictureSide) is { } problem)
        {
            log.Info("A downloaded promotion picture was not kept (" + problem + "): " + Path.GetFileName(path));
            return false;
        }
        var outcome = SafeFile.WriteAtomic(path, bytes, keepBackup: false);
        if (outcome.Succeeded) return true;
        log.Warning("Could not keep a promotion image in " + path + ": " + outcome.Reason);
        return false;
    }

    /// <summary>True when the stored picture at <paramref name="path"/> decodes; a stored file that does not is deleted (so it is fetched again).</summary>
    public static bool StoredPictureIsWhole(string path, Logger log)
    {
        try
        {
            if (!File.Exists(path)) return false;
            byte[]? bytes = SafeFile.ReadCapped(path, GameSettings.Current.HttpMaxBytes, out _);
            string? problem = bytes == null ? "too large" : PictureCheck.Problem(bytes, MaxPictureSide);
            if (problem == null) return true;
            log.Info("The stored promotion picture " + Path.GetFileName(path) + " is broken (" + problem + "); it is fetched again.");
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Could not check the stored promotion picture " + path + ": " + e.Message);
        }
        return false;
    }

    /// <summary>The stored picture of a link, or null when it is missing or not a picture.</summary>
    public static Texture2D? TryLoad(string link, string key)
    {
        string? path = FileForLink(link, key);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            byte[]? bytes = SafeFile.ReadCapped(path, GameSettings.Current.HttpMaxBytes, out _);
            return bytes == null ? null : DownloadedPicture(bytes, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The stored picture of one of <paramref name="links"/>, trying them in turn from a random one, with its
    /// app identifier; null (and "") when none of them is stored.
    /// </summary>
    public static Texture2D? TryLoadAny(List<string> links, string key, RandomSource random, out string identifier)
    {
        identifier = "";
        if (links.Count == 0) return null;
        int first = random.Range(0, links.Count);
        for (int i = 0; i < links.Count; i++)
        {
            string link = links[(first + i) % links.Count];
            var tex = TryLoad(link, key);
            if (tex == null) continue;
            identifier = IdentifierOf(link) ?? "";
            return tex;
        }
        return null;
    }
}
