using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Services.Crypto;
using Vortello.Services.PromoIcons;

namespace Vortello.Services.Consent;

/// <summary>
/// The consent and privacy files shipped in the streaming-assets folder under the per-build name in
/// the preference "GameId" (a value ending in "/" names a folder, any other value prefixes the file
/// names). A value that would leave the folder (absolute, "..", a drive or backslash) is refused
/// and the built-in name is used.
/// </summary>
public static class ShippedFiles
{
    public const string GameIdKey = "GameId";

    /// <summary>The built-in name: the folder our shipped consent pictures and privacy text live in.</summary>
    public const string DefaultGameId = "vortello-desktop/";

    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>The streaming-assets folder + "/" + the game's name, with no separator added after it.</summary>
    public static string BasePath()
    {
        var engine = EngineCore.Current;
        string id = engine.Prefs.GetString(GameIdKey, DefaultGameId);
        if (!IsSafeGameId(id))
        {
            engine.Log.Warning($"The game identifier \"{PromoIconFile.Quote(id)}\" would lead outside the streaming-assets folder; using \"{DefaultGameId}\".");
            id = DefaultGameId;
        }
        return engine.Resources.StreamingAssetsPath + "/" + id;
    }

    /// <summary>Whether a "GameId" value keeps the shipped files inside the streaming-assets folder.</summary>
    public static bool IsSafeGameId(string? id)
    {
        if (id == null) return false;
        if (id.Length == 0) return true;
        if (id.Length > 200 || Path.IsPathRooted(id) || id.StartsWith('/') || id.Contains('\\') || id.Contains(':')) return false;
        foreach (char c in id) if (char.IsControl(c)) return false;
        foreach (var part in id.Split('/'))
            if (part == ".." || part == ".") return false;
        return !id.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>The bytes of a shipped file, or null (with "filenotfound" and the reason in the log).</summary>
    public static byte[]? TryRead(string path)
    {
        var engine = EngineCore.Current;
        string root = Path.GetFullPath(engine.Resources.StreamingAssetsPath) + Path.DirectorySeparatorChar;
        string error;
        try
        {
            string full = Path.GetFullPath(path);
            if (!full.StartsWith(root, StringComparison.Ordinal)) error = "outside the streaming-assets folder: " + path;
            else if (!File.Exists(full)) error = "no file " + path;
            else if (new FileInfo(full).Length > MaxFileBytes) error = "larger than a shipped file can be: " + path;
            else return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
        }
        engine.Log.Info("filenotfound");
        engine.Log.Info(error);
        return null;
    }

    /// <summary>The deciphered shipped text at <paramref name="path"/>; empty when missing or unreadable.</summary>
    public static string ReadEnciphered(string path)
    {
        var bytes = TryRead(path);
        if (bytes == null) return "";
        return EncipheredText.Decrypt(System.Text.Encoding.UTF8.GetString(bytes), Constants.cipherPassword);
    }

    /// <summary>Loads the picture at <paramref name="path"/> into the image of <paramref name="target"/> and enables it; null when it cannot be read.</summary>
    public static Texture2D? LoadPicture(string path, SceneObject? target)
    {
        var bytes = TryRead(path);
        if (bytes == null) return null;
        var tex = Texture2D.FromEncoded(bytes, path);
        if (tex == null)
        {
            EngineCore.Current.Log.Info("filenotfound");
            EngineCore.Current.Log.Info("not a PNG or JPEG picture: " + path);
            return null;
        }
        var image = target?.GetComponent<UIImage>();
        if (image != null)
        {
            image.texture = tex;
            image.Enabled = true;
        }
        return tex;
    }
}
