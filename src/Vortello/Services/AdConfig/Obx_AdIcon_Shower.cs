using System.Collections;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.UI;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Services.AdConfig;

/// <summary>
/// The own cross-promotion icon: shows stored icons of apps that are not installed, changing every
/// few seconds (the next one is loaded into the child image first); a press opens the app's store
/// page, the close button hides the icon for 10 seconds.
/// </summary>
public sealed class Obx_AdIcon_Shower : Component
{
    public const float CloseSeconds = 10f;

    public UIImage? image;
    public UIImage? childImage;
    public string shownIdentifier = "";

    private string nextIdentifier = "";

    protected override void OnEnable()
    {
        if (Obx_AdIDs.adsSuppressed || !Obx_AdIDs.is_ParsingDone || !Obx_AdIDs.checkAdIcon || Obx_AdIDs.Iconlist.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (!ShowRandom(image, out shownIdentifier))
        {
            SceneObject.SetActive(false);
            return;
        }
        StartRoutine(CR_Cycle());
    }

    private IEnumerator CR_Cycle()
    {
        while (true)
        {
            ShowRandom(childImage, out nextIdentifier);
            yield return Wait.RealSeconds(2.5f);
            if (image != null && childImage?.texture != null)
            {
                image.texture = childImage.texture;
                shownIdentifier = nextIdentifier;
            }
            yield return Wait.RealSeconds(1f);
        }
    }

    /// <summary>Puts a random stored icon into <paramref name="target"/>; false when none is stored.</summary>
    private bool ShowRandom(UIImage? target, out string identifier)
    {
        var tex = PromoImageFiles.TryLoadAny(Obx_AdIDs.Iconlist, Obx_AdIDs.icon_linkKey, Engine.Random, out identifier);
        if (tex == null) return false;
        if (target != null) target.texture = tex;
        return true;
    }

    public void OnPress_Icon()
    {
        if (shownIdentifier.Length == 0) return;
        Platform.Links.Open("market://details?id=" + shownIdentifier);
    }

    public void OnPress_Close()
    {
        var obj = SceneObject;
        obj.SetActive(false);
        // Routines of a hidden object stop; the return is scheduled without an owner and checks the object is still there.
        Engine.Routines.Start(null, CR_ShowAgain(obj));
    }

    private static IEnumerator CR_ShowAgain(SceneObject obj)
    {
        yield return Wait.Seconds(CloseSeconds);
        if (SceneObject.IsAlive(obj) && !obj.ActiveSelf) obj.SetActive(true);
    }
}
