using System.Collections;
using Vortello.Engine;

namespace Vortello;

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

    public Texture2D? Get_AdIconTexHandling()
    {
        int i = PromoIconFile.Current(adIconData, ref curAdIcon, Platform.Info.ApplicationId);
        return i < 0 ? null : adIconData[i].tex;
    }

    public string? GetCurAdIconIdentifier()
    {
        int i = PromoIconFile.Current(adIconData, ref curAdIcon, Platform.Info.ApplicationId);
        return i < 0 ? null : adIconData[i].appIdentifier;
    }

    public void Inc_CurAdIconHandling() => PromoIconFile.Increment(adIconData, ref curAdIcon, Platform.Info.ApplicationId);

    public IEnumerator GetOnlineData()
    {
        var request = Platform.Http.Get(Constants.link_AdIconFile);
        yield return request;
        if (request.Result == HttpResult.ConnectionError)
        {
            Engine.Log.Info("Error: " + request.Error);
            yield break;
        }
        // An error status is not checked: its page is read as the file and fails to decipher.
        string body = request.Text;
        try
        {
            Read_N_LoadXML(Decrypt(body, Constants.cipherPassword));
            ServiceLog.Permanent("Online XML Load Success");
        }
        catch (Exception)
        {
            ServiceLog.Permanent("ADFile_LoadError: " + PromoIconFile.Quote(body));
            ServiceLog.Permanent("Loading Local File");
            try
            {
                Read_N_LoadXML(Decrypt(Constants.localAdIconFile, Constants.cipherPassword));
            }
            catch (Exception e)
            {
                // The entries read so far stay; nothing else is reported to the player.
                Engine.Log.Info("The built-in promotion file is unreadable: " + e.Message);
            }
        }
    }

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
