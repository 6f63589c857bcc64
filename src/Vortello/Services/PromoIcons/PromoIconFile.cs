using System.Text;
using System.Xml;
using System.Xml.Linq;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Logging;
using Vortello.PlatformServices;
using Vortello.Services.AdConfig;
using Vortello.Services.Crypto;

namespace Vortello.Services.PromoIcons;

/// <summary>
/// What <see cref="AdIconHandler"/> and <see cref="AdIconManager"/> share: loading the promotion file,
/// reading its XML, the rotation over the entries, and the log lines that quote downloaded text.
/// </summary>
internal static class PromoIconFile
{
    public const int Slots = 11;
    public const string RootName = "AppAds";
    public const string ElementName = "IDs";
    public const string AttributePrefix = "Package";

    private static readonly string[] AttributeNames = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Slots];
        for (int i = 0; i < Slots; i++) names[i] = AttributePrefix + (i + 1);
        return names;
    }

    /// <summary>
    /// Calls <paramref name="onLink"/> with the non-empty "Package1" to "Package11" values of "AppAds/IDs",
    /// in number order. A broken document or a missing element or attribute throws <see cref="XmlException"/>
    /// after the links before the gap have been handed over.
    /// </summary>
    public static void ReadLinks(string xml, Action<string> onLink)
    {
        var doc = SafeXml.Parse(xml);
        var root = doc.Root;
        if (root == null || root.Name.LocalName != RootName) throw new XmlException($"the root element is not \"{RootName}\"");
        XElement? ids = null;
        foreach (var e in root.Elements())
            if (e.Name.LocalName == ElementName) { ids = e; break; }
        if (ids == null) throw new XmlException($"\"{RootName}\" has no \"{ElementName}\" element");
        foreach (var name in AttributeNames)
        {
            var attribute = ids.Attribute(name) ?? throw new XmlException($"\"{ElementName}\" has no attribute \"{name}\"");
            if (attribute.Value.Length == 0) continue;
            onLink(attribute.Value);
        }
    }

    /// <summary>The index of the entry to show: when the current one is the game itself, the rotation moves on first.</summary>
    public static int Current(List<AdIconsData> list, ref int cur, string ownIdentifier)
    {
        if (list.Count == 0) return -1;
        if (cur < 0 || cur >= list.Count) cur = 0;
        if (list[cur].appIdentifier == ownIdentifier) Increment(list, ref cur, ownIdentifier);
        return cur;
    }

    /// <summary>The entry <see cref="Current"/> picks for this game, or null while the list is empty.</summary>
    public static AdIconsData? CurrentEntry(List<AdIconsData> list, ref int cur)
    {
        int i = Current(list, ref cur, Platform.Info.ApplicationId);
        return i < 0 ? null : list[i];
    }

    /// <summary>Moves to the next entry that is not the game itself, at most one round (all of them the game: back where it began).</summary>
    public static void Increment(List<AdIconsData> list, ref int cur, string ownIdentifier)
    {
        if (list.Count < 2) return;
        int start = cur;
        for (int step = 0; step < list.Count; step++)
        {
            cur = (cur + 1) % list.Count;
            if (list[cur].appIdentifier != ownIdentifier) return;
        }
        cur = start;
    }

    /// <summary>
    /// Downloads the promotion file and hands its XML to <paramref name="read"/>; a download that does not
    /// decipher or parse falls back to the built-in copy. A connection error leaves the list as it is.
    /// <paramref name="report"/> gets the lines saying which file was read, <paramref name="log"/> the failures.
    /// </summary>
    /// <remarks>
    /// With no download link set, the built-in copy is read at once and nothing is requested;
    /// <paramref name="noLink"/> (when given) gets the one line that says so.
    /// </remarks>
    public static System.Collections.IEnumerator LoadFile(Logger log, Action<string> read, Func<string, string, string> decrypt, Action<string> report, Action<string>? noLink = null)
    {
        if (NoLink)
        {
            noLink?.Invoke("Promotion: no download link is set; showing the built-in list of our games.");
            try
            {
                read(decrypt(Constants.localAdIconFile, Constants.cipherPassword));
            }
            catch (Exception e)
            {
                log.Info("The built-in promotion file is unreadable: " + e.Message);
            }
            yield break;
        }
        var request = Platform.Http.Get(Constants.link_AdIconFile);
        yield return request;
        if (request.Result == HttpResult.ConnectionError)
        {
            log.Info("Error: " + request.Error);
            yield break;
        }
        // An error status is not checked: its page is read as the file and fails to decipher.
        string body = request.Text;
        try
        {
            read(decrypt(body, Constants.cipherPassword));
            report("Online XML Load Success");
        }
        catch (Exception)
        {
            report("ADFile_LoadError: " + Quote(body));
            report("Loading Local File");
            try
            {
                read(decrypt(Constants.localAdIconFile, Constants.cipherPassword));
            }
            catch (Exception e)
            {
                // The entries read so far stay; nothing else is reported to the player.
                log.Info("The built-in promotion file is unreadable: " + e.Message);
            }
        }
    }

    /// <summary>Downloads the icon of <paramref name="entry"/>; a failure is logged and leaves it without a texture.</summary>
    /// <remarks>With no promotion link set, the icon shipped for that app is shown instead, and nothing is requested.</remarks>
    public static System.Collections.IEnumerator DownloadIcon(AdIconsData entry, Logger log)
    {
        if (NoLink)
        {
            entry.tex = ShippedIcon(entry.appIdentifier);
            yield break;
        }
        var request = Platform.Http.Get(entry.texLink);
        yield return request;
        if (!request.Succeeded)
        {
            log.Info(request.Error);
            yield break;
        }
        var texture = PromoImageFiles.DownloadedPicture(request.Bytes, "AdIcon/" + entry.appIdentifier);
        if (texture == null)
        {
            log.Info("The icon at " + Quote(entry.texLink) + " is not a PNG or JPEG picture of at most " + PromoImageFiles.MaxPictureSide + " pixels a side.");
            yield break;
        }
        entry.tex = texture;
    }

    /// <summary>Whether the build names no promotion server (the file link is empty).</summary>
    public static bool NoLink => string.IsNullOrWhiteSpace(Constants.link_AdIconFile);

    /// <summary>Folder of the icons shipped for the apps of the built-in list, named by app identifier.</summary>
    public const string ShippedIconFolder = "Pictures/Promo/";

    /// <summary>The shipped icon of <paramref name="appIdentifier"/>, or null when the game has none.</summary>
    public static Texture2D? ShippedIcon(string appIdentifier)
    {
        if (!PromoImageFiles.IsSafeIdentifier(appIdentifier)) return null;
        string path = ShippedIconFolder + appIdentifier;
        var resources = EngineCore.Current.Resources;
        return resources.Exists(path) ? resources.TryLoad<Texture2D>(path) : null;
    }

    /// <summary>Longest piece of downloaded text quoted in a log line.</summary>
    public const int MaxQuoted = 200;

    /// <summary>Downloaded text made fit for one log line: control characters escaped, length bounded.</summary>
    public static string Quote(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxQuoted) + 16);
        foreach (char c in text)
        {
            if (sb.Length >= MaxQuoted)
            {
                sb.Append("… (").Append(text.Length).Append(" characters)");
                break;
            }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
