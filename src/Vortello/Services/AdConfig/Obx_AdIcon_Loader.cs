using System.Collections;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.PlatformServices;
using Vortello.Services.Ads;
using Vortello.Services.PromoIcons;

namespace Vortello.Services.AdConfig;

/// <summary>
/// Stores the own cross-promotion images in the data folder: icons and full-screen pictures walked
/// side by side, one download at a time in each list; a picture already stored is not fetched again.
/// The loader goes away once the icons are done.
/// </summary>
public sealed class Obx_AdIcon_Loader : Component
{
    public int iterateicon;
    public int iteratefullinters;
    public bool icon_iterate;
    public bool fullinters_iterate;

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void Start()
    {
        if (!Obx_AdIDs.checkAdIcon) return;
        StartRoutine(CR_FullScreen());
        StartRoutine(CR_Icons());
    }

    private IEnumerator CR_Icons()
    {
        // A copy: the lists may be rebuilt while the walk runs.
        var links = Obx_AdIDs.Iconlist.ToArray();
        for (iterateicon = 0; iterateicon < links.Length; iterateicon++)
            yield return Store(links[iterateicon], Obx_AdIDs.icon_linkKey);
        icon_iterate = true;
        StopAllRoutines();
        SceneObject.Destroy(SceneObject);
    }

    private IEnumerator CR_FullScreen()
    {
        var links = Obx_AdIDs.FullInst_list.ToArray();
        for (iteratefullinters = 0; iteratefullinters < links.Length; iteratefullinters++)
            yield return Store(links[iteratefullinters], Obx_AdIDs.fullinters_linkKey);
        fullinters_iterate = true;
    }

    /// <summary>Downloads one picture into its file unless a whole one is there already.</summary>
    private AsyncOperation? Store(string link, string key)
    {
        string? path = PromoImageFiles.FileForLink(link, key);
        if (path == null)
        {
            Engine.Log.Info("Promotion image skipped: no safe file name for " + PromoIconFile.Quote(link) + ".");
            return null;
        }
        if (PromoImageFiles.StoredPictureIsWhole(path, Engine.Log)) return null;
        var request = Platform.Http.Get(PromoImageFiles.DirectDownloadLink(link));
        var log = Engine.Log;
        request.Completed += _ =>
        {
            if (!request.Succeeded || !PromoImageFiles.TryWrite(path, request.Bytes, log)) log.Info("Icon not find.");
        };
        return request;
    }
}
