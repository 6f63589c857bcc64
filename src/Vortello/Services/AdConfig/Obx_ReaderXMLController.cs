using System.Collections;
using System.Xml.Linq;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.PlatformServices;
using Vortello.Services.Ads;
using Vortello.Services.Crypto;
using Vortello.Services.PromoIcons;

namespace Vortello.Services.AdConfig;

/// <summary>Stage of the configuration chain.</summary>
public enum XmlStage { local = 0, Acount = 1, Global = 2 }

/// <summary>
/// Reads the ad configuration once per run: the shipped "Data.xml", then the account file and the
/// game file named by the earlier stage. Each file fills the ad-order tables, the own-promotion
/// links and the own-promotion switch; the chain stops early without internet, at an empty link or a
/// failed download, and the reader's object goes away when the chain ends.
/// </summary>
public sealed class Obx_ReaderXMLController : Component
{
    public const string ShippedFileName = "Data.xml";
    public const string ElementName = "ADDIDs";
    public const string DefaultAdOrder = "all,all,all,fs,no";
    public const string DefaultFpsOrder = "6,16,22,26,30";
    public const int FullScreenSlots = 6;
    public const int IconSlots = 10;

    public static Obx_ReaderXMLController? instance;

    /// <summary>Set once the chain completed in this run.</summary>
    public static bool is_Available_adscallerobj;

    public string xmlpath = "";

    /// <summary>Pass phrase of the configuration files; empty uses the build's setting.</summary>
    public string encryption_password = "";

    public XmlStage type_xml = XmlStage.local;

    /// <summary>Template of the image loader made when the chain completes.</summary>
    public Template? Obx_AdIcon_Loader;

    public string gameLink = "";
    public string accountLink = "";
    public string[] fullScreenLinks = new string[FullScreenSlots];
    public string[] iconLinks = new string[IconSlots];

    private static readonly string[] FullScreenNames = ["FULAdA", "FULAdB", "FULAdC", "FULAdD", "FULAdE", "FULAdF"];
    private static readonly string[] IconNames = ["PakgeA", "PakgeB", "PakgeC", "PakgeD", "PakgeE", "PakgeF", "PakgeG", "PakgeH", "PakgeI", "PakgeJ"];

    protected override void Awake()
    {
        // The chain runs once per run, even when the start scene is shown again.
        if (RunState.Current<AdConfigRun>().adConfigChainStarted)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        RunState.Current<AdConfigRun>().adConfigChainStarted = true;
        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        is_Available_adscallerobj = false;
        Obx_AdIDs.icon_linkKey = "#icon";
        Obx_AdIDs.fullinters_linkKey = "%fulladd";
        type_xml = XmlStage.local;
        if (string.IsNullOrEmpty(encryption_password)) encryption_password = GameSettings.Current.AdConfigPassword;
        xmlpath = Engine.Resources.StreamingAssetsPath + "/" + ShippedFileName;
        try
        {
            // The desktop reads the shipped file from the file system; only the later stages download.
            var info = new FileInfo(xmlpath);
            if (info.Exists && info.Length > SafeXml.MaxChars * 2L) throw new IOException($"{xmlpath} is larger than a configuration file can be");
            Parse(File.ReadAllText(xmlpath));
        }
        catch (Exception e)
        {
            Engine.Log.Info("ex-" + e.Message);
        }
    }

    /// <summary>Reads a downloaded stage; an empty link stops the chain here, a failed request ends it.</summary>
    public void ReadLink(string link)
    {
        if (string.IsNullOrEmpty(link))
        {
            Engine.Log.Info("xml path is null");
            return;
        }
        StartRoutine(CR_ReadLink(link));
    }

    private IEnumerator CR_ReadLink(string link)
    {
        var request = Platform.Http.Get(link);
        yield return request;
        if (!request.Succeeded)
        {
            Engine.Log.Info("filenotfound");
            Engine.Log.Info(request.Error);
            SceneObject.Destroy(SceneObject);
            yield break;
        }
        try
        {
            Parse(request.Text);
        }
        catch (Exception e)
        {
            Engine.Log.Info("ex-" + e.Message);
        }
    }

    /// <summary>Deciphers and reads one stage's file, then runs the completion step.</summary>
    public void Parse(string cipherText)
    {
        var doc = SafeXml.Parse(EncipheredText.Decrypt(cipherText, encryption_password));
        foreach (var element in doc.Descendants())
            if (element.Name.LocalName == ElementName) ReadElement(element);
        CompleteStage();
    }

    private void ReadElement(XElement e)
    {
        if (type_xml is XmlStage.local or XmlStage.Global)
        {
            gameLink = Attr(e, "GO_UR", "");
            accountLink = Attr(e, "AO_UR", "");
            Obx_AdIDs.adorderhandler.Replace(0, Attr(e, "ADPF_AdOrder", DefaultAdOrder));
            Obx_AdIDs.adorderhandler.Replace(1, Attr(e, "FPS_AdOrder", DefaultFpsOrder));
        }
        for (int i = 0; i < FullScreenSlots; i++) fullScreenLinks[i] = Attr(e, FullScreenNames[i], "");
        for (int i = 0; i < IconSlots; i++) iconLinks[i] = Attr(e, IconNames[i], "");
        var check = e.Attribute("CheckAdIcon");
        if (check == null) return;
        string v = check.Value;
        switch (type_xml)
        {
            case XmlStage.local:
                Obx_AdIDs.checkAdIcon = false;
                break;
            case XmlStage.Acount:
                if (HasLetter(v, 't')) EnableOwnPromotion();
                break;
            case XmlStage.Global:
                if (HasLetter(v, 't')) EnableOwnPromotion();
                else if (HasLetter(v, 'n'))
                {
                    Obx_AdIDs.Iconlist.Clear();
                    Obx_AdIDs.checkAdIcon = false;
                }
                break;
        }
    }

    private void EnableOwnPromotion()
    {
        Obx_AdIDs.checkAdIcon = true;
        RebuildImageLists();
    }

    /// <summary>Icon and full-screen links of apps that are not installed (and whose identifier is safe).</summary>
    public void RebuildImageLists()
    {
        Obx_AdIDs.Iconlist.Clear();
        Obx_AdIDs.FullInst_list.Clear();
        foreach (var link in iconLinks) AddIfPromotable(Obx_AdIDs.Iconlist, link);
        foreach (var link in fullScreenLinks) AddIfPromotable(Obx_AdIDs.FullInst_list, link);
    }

    private void AddIfPromotable(List<string> list, string? link)
    {
        if (string.IsNullOrEmpty(link)) return;
        string? id = PromoImageFiles.IdentifierOf(link);
        if (id == null)
        {
            if (AdIconsData.GetPackageNameFromLink(link).Length > 0)
                Engine.Log.Info("Promotion image skipped: its app identifier is not a plain package name (" + PromoIconFile.Quote(link) + ").");
            return;
        }
        if (Platform.Packages.IsInstalled(id)) return;
        list.Add(link);
    }

    private void CompleteStage()
    {
        bool online = Platform.Info.InternetReachability != InternetReachability.NotReachable;
        if (!online)
        {
            Obx_AdIDs.is_ParsingDone = false;
            SceneObject.Destroy(SceneObject);
            return;
        }
        switch (type_xml)
        {
            case XmlStage.local:
                type_xml = XmlStage.Acount;
                Engine.Log.Info("localcomplete");
                ReadLink(accountLink);
                break;
            case XmlStage.Acount:
                type_xml = XmlStage.Global;
                Engine.Log.Info("Accountcomplete");
                ReadLink(gameLink);
                break;
            default:
                Obx_AdIDs.is_ParsingDone = true;
                if (!is_Available_adscallerobj)
                {
                    is_Available_adscallerobj = true;
                    Engine.Log.Info("globalcomplete");
                    if (Obx_AdIDs.checkAdIcon || !Obx_AdIDs.adsSuppressed)
                    {
                        Engine.Log.Info("adiconloader");
                        if (Obx_AdIcon_Loader != null) SceneObject.Instantiate(Obx_AdIcon_Loader);
                        else Engine.Log.Warning("The ad configuration reader has no image-loader template.");
                    }
                }
                SceneObject.Destroy(SceneObject);
                break;
        }
    }

    private static string Attr(XElement e, string name, string fallback) => e.Attribute(name)?.Value ?? fallback;

    private static bool HasLetter(string v, char lower) =>
        v.Contains(lower, StringComparison.Ordinal) || v.Contains(char.ToUpperInvariant(lower), StringComparison.Ordinal);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForNewProcess()
    {
        instance = null;
        is_Available_adscallerobj = false;
    }
}

/// <summary>Whether the configuration chain has started in this run.</summary>
internal sealed class AdConfigRun
{
    internal bool adConfigChainStarted;
}
