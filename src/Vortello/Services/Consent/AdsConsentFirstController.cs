/*
 * Start reads the stored answer and takes one of two paths: straight to the timed hand-over, or to
 * the question, whose panels get their pictures over the next frames and then wait for the
 * buttons. Both paths end in CR_WaitAndContinue, which loads the next scene. The continuing flag
 * is shared by the two routines, so the hand-over runs once and a late picture does not bring the
 * question back.
 */
using System.Collections;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Services.Consent;

/// <summary>
/// The ad-consent screen: asks once for consent to personalised ads with a tick box drawn in two
/// shipped pictures, stores the answer in "ConsentAd", tells the advertising facade, and continues
/// to "LobbyScene" behind the start picture. With consent already given it only shows the start picture.
/// </summary>
public sealed class AdsConsentFirstController : Component
{
    public const string ConsentKey = "ConsentAd";
    public const string NextSceneName = "LobbyScene";
    public const float ContinueSeconds = 6f;

    public SceneObject? consentad_untickpanel;
    public SceneObject? consenttad_tickpanel;
    public SceneObject? UserSplash;
    public string imagePath1 = "";
    public string imagePath2 = "";
    public BannerView bannerView = new();

    /// <summary>
    /// Set by the first CR_WaitAndContinue and not cleared again in this component.
    /// </summary>
    private bool continuing;

    protected override void Start()
    {
        // A preference that was never stored reads as 0, the same as a withdrawn consent, so both
        // lead to the question.
        if (Engine.Prefs.GetInt(ConsentKey, 0) != 0)
        {
            SetFacadeConsent();
            consentad_untickpanel?.SetActive(false);
            ShowStartPicture();
            StartRoutine(CR_WaitAndContinue());
            return;
        }
        // Loaded before the object is hidden, so On_consentokbutton only has to activate it.
        ShowStartPicture();
        UserSplash?.SetActive(false);
        StartRoutine(CR_LoadPanels());
    }

    private void ShowStartPicture() => ShippedFiles.LoadPicture(ShippedFiles.BasePath() + "UserSplash.jpg", UserSplash);

    private IEnumerator CR_LoadPanels()
    {
        string root = ShippedFiles.BasePath();
        imagePath1 = root + "ConsentS1.jpg";
        imagePath2 = root + "ConsentS2.jpg";
        // Each picture arrives on a later frame, as a request would.
        yield return null;
        ShippedFiles.LoadPicture(imagePath1, consentad_untickpanel);
        // Consent may have been given during the frame just waited, so both the flag and the
        // stored answer are checked before the panel is shown.
        if (!continuing && Engine.Prefs.GetInt(ConsentKey, 0) == 0) consentad_untickpanel?.SetActive(true);
        yield return null;
        // Only fills the picture; the ticked panel stays as it is until On_tickbutton shows it.
        ShippedFiles.LoadPicture(imagePath2, consenttad_tickpanel);
    }

    public void On_tickbutton()
    {
        consenttad_tickpanel?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
    }

    public void On_Untickbutton()
    {
        consentad_untickpanel?.SetActive(true);
        consenttad_tickpanel?.SetActive(false);
    }

    public void On_consentokbutton()
    {
        SetFacadeConsent();
        UserSplash?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
        consenttad_tickpanel?.SetActive(false);
        // The facade was told for this run; the stored 1 lets the next Start skip the question.
        Engine.Prefs.SetInt(ConsentKey, 1);
        StartRoutine(CR_WaitAndContinue());
    }

    /// <summary>
    /// Changes the stored answer only; the next Start finds 0 and asks again.
    /// </summary>
    public void On_withdraw() => Engine.Prefs.SetInt(ConsentKey, 0);

    public void On_consentokMainbutton() => Engine.Prefs.SetInt(ConsentKey, 1);

    private IEnumerator CR_WaitAndContinue()
    {
        // A second press of OK starts another routine that ends here, so the scene loads once, six
        // seconds after the first press.
        if (continuing) yield break;
        continuing = true;
        UserSplash?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
        consenttad_tickpanel?.SetActive(false);
        yield return Wait.Seconds(ContinueSeconds);
        Engine.Scenes.LoadScene(NextSceneName);
    }

    private void SetFacadeConsent()
    {
        var facade = Obx_Ads.Instance;
        if (facade != null) facade.userConsent = true;
        else Engine.Log.Warning("No advertising facade: the ad consent is stored but not passed on in this run.");
    }
}
