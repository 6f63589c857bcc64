using System.Collections;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.PlatformServices;
using Vortello.Services.Crypto;

namespace Vortello.Services.PromoIcons;

/// <summary>
/// The plug-in holder's twin of <see cref="AdIconHandler"/>: the same file read the same way, with its
/// own list and rotation, only when the network is reachable, logging as the "AdIcon" plug-in.
/// No other code reads its list.
/// </summary>
public sealed class AdIconManager : Component
{
    private const string PluginName = "AdIcon";

    public List<AdIconsData> adIconData = new();

    public int curAdIcon;

    public int CurAdIcon { get => curAdIcon; set => curAdIcon = value; }

    protected override void Start()
    {
        adIconData = new List<AdIconsData>();
        if (PluginManager.IsNetworkAvailable()) StartRoutine(GetOnlineData());
        else PluginManager.Log("Network Not Available!", PluginName);
    }

    public Texture2D? Get_AdIconTexHandling() => PromoIconFile.CurrentEntry(adIconData, ref curAdIcon)?.tex;

    public string? GetCurAdIconIdentifier() => PromoIconFile.CurrentEntry(adIconData, ref curAdIcon)?.appIdentifier;

    public void Inc_CurAdIconHandling() => PromoIconFile.Increment(adIconData, ref curAdIcon, Platform.Info.ApplicationId);

    public IEnumerator GetOnlineData() => PromoIconFile.LoadFile(Engine.Log, Read_N_LoadXML, Decrypt, line => PluginManager.Log(line, PluginName));

    public void Read_N_LoadXML(string xml) => PromoIconFile.ReadLinks(xml, link =>
    {
        var entry = new AdIconsData(link);
        adIconData.Add(entry);
        StartRoutine(GetTexFromLink(entry.texLink, adIconData.Count - 1));
    });

    public IEnumerator GetTexFromLink(string link, int index) => PromoIconFile.DownloadIcon(adIconData[index], Engine.Log);

    public string Decrypt(string cipherText, string password) => EncipheredText.Decrypt(cipherText, password);
}
