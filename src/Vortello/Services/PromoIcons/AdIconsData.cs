using Vortello.Engine.Content;

namespace Vortello.Services.PromoIcons;

/// <summary>One promoted app of the cross-promotion file: its icon link, its package identifier and, once downloaded, its icon.</summary>
public sealed class AdIconsData
{
    public string texLink = "";
    public string appIdentifier = "";
    public Texture2D? tex;

    public AdIconsData() { }

    public AdIconsData(string link)
    {
        texLink = link ?? "";
        appIdentifier = GetPackageNameFromLink(texLink);
    }

    /// <summary>
    /// The package identifier in an icon link: the last path segment, cut at the first "?", without
    /// its last dot and extension ("…/a.b.c.png?dl=1" gives "a.b.c"); a segment without a dot gives "".
    /// </summary>
    public static string GetPackageNameFromLink(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "";
        string last = link[(link.LastIndexOf('/') + 1)..];
        int query = last.IndexOf('?');
        if (query >= 0) last = last[..query];
        int dot = last.LastIndexOf('.');
        return dot < 0 ? "" : last[..dot];
    }
}
