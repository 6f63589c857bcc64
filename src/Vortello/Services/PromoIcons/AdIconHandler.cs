using System.Collections;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.PlatformServices;
using Vortello.Services.Crypto;

namespace Vortello.Services.PromoIcons;

/// <summary>
/// Loads the cross-promotion file once per run (the download, else the built-in copy), downloads
/// every icon in the background and owns the rotation the icon buttons share. Lives on the service
/// object, so the list survives every scene change.
/// </summary>
public sealed class AdIconHandler : Component
{
    /// <summary>Entries in file order; only ever appended to.</summary>
    public List<AdIconsData> adIconData = new();

    public int curAdIcon;

    public int CurAdIcon { get => curAdIcon; set => curAdIcon = value; }

    protected override void Start()
    {
        adIconData = new List<AdIconsData>();
        StartRoutine(GetOnlineData());
    }

    public Texture2D? Get_AdIconTexHandling() => PromoIconFile.CurrentEntry(adIconData, ref curAdIcon)?.tex;

    public string? GetCurAdIconIdentifier() => PromoIconFile.CurrentEntry(adIconData, ref curAdIcon)?.appIdentifier;

    public void Inc_CurAdIconHandling() => PromoIconFile.Increment(adIconData, ref curAdIcon, Platform.Info.ApplicationId);

    public IEnumerator GetOnlineData() => PromoIconFile.LoadFile(Engine.Log, Read_N_LoadXML, Decrypt, ServiceLog.Permanent, Engine.Log.Info);

    public void Read_N_LoadXML(string xml) => PromoIconFile.ReadLinks(xml, link =>
    {
        var entry = new AdIconsData(link);
        adIconData.Add(entry);
        StartRoutine(GetTexFromLink(entry.texLink, adIconData.Count - 1));
    });

    /// <summary>Downloads the icon of entry <paramref name="index"/> (whose link is <paramref name="link"/>).</summary>
    public IEnumerator GetTexFromLink(string link, int index) => PromoIconFile.DownloadIcon(adIconData[index], Engine.Log);

    public string Decrypt(string cipherText, string password) => EncipheredText.Decrypt(cipherText, password);
}
