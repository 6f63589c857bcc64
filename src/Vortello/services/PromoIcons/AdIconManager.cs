/*
 * Fetches the enciphered promotion list, turns each link into an entry and downloads the entry's
 * icon. Start launches GetOnlineData, which deciphers the text and passes it to Read_N_LoadXML; a
 * failure there switches to the built-in copy. The getters and Inc_CurAdIconHandling share
 * curAdIcon through PromoIconFile.
 */
using System.Collections;
using Vortello.Engine;

namespace Vortello;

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

    public Texture2D? Get_AdIconTexHandling()
    {
        // The index goes in by ref, so Current can move it as well as read it; a negative answer
        // means there is no icon to show.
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
            // No connection ends the routine here; the built-in copy is read only when the text
            // received cannot be used.
            yield break;
        }
        string body = request.Text;
        try
        {
            // Entries added before an exception stay, and those of the built-in copy are appended
            // after them.
            Read_N_LoadXML(Decrypt(body, Constants.cipherPassword));
            PluginManager.Log("Online XML Load Success", PluginName);
        }
        catch (Exception)
        {
            PluginManager.Log("ADFile_LoadError: " + PromoIconFile.Quote(body), PluginName);
            PluginManager.Log("Loading Local File", PluginName);
            try
            {
                Read_N_LoadXML(Decrypt(Constants.localAdIconFile, Constants.cipherPassword));
            }
            catch (Exception e)
            {
                Engine.Log.Info("The built-in promotion file is unreadable: " + e.Message);
            }
        }
    }

    public void Read_N_LoadXML(string xml) => PromoIconFile.ReadLinks(xml, link =>
    {
        var entry = new AdIconsData(link);
        adIconData.Add(entry);
        // Count - 1 is the entry just added, and it stays right because later entries go behind
        // it.
        StartRoutine(GetTexFromLink(entry.texLink, adIconData.Count - 1));
    });

    /// <summary>
    /// The entry is looked up at the call, not at the routine's first step, so it must be in the
    /// list already.
    /// </summary>
    public IEnumerator GetTexFromLink(string link, int index) => PromoIconFile.DownloadIcon(adIconData[index], Engine.Log);

    public string Decrypt(string cipherText, string password) => EncipheredText.Decrypt(cipherText, password);
}
