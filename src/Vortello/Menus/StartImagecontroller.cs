using Vortello.Core;
using Vortello.Engine.Animation;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Menus;
using Vortello.PlatformServices;

namespace Vortello.Menus;

/// <summary>
/// The start scene's splash and consent screen. On the first launch the consent panel waits for
/// agreement; once agreed (now or on an earlier launch) the company splash and the title picture fade
/// in and out, and the menu scene follows 16 seconds after the splash began. On a launch after the
/// first (consent given before), any key, click, touch or pad button skips straight to the menu.
/// </summary>
public sealed class StartImagecontroller : Component
{
    /// <summary>0 when the process starts, 1 once the screen has run: a later visit goes straight to the menu.</summary>
    public static int firstcount;

    public SceneObject? startimage;
    public SceneObject? AddLoder;
    public SceneObject? PrivacyObj;
    public SceneObject? NativeBan;
    public Texture2D? GameImg;

    private const string ConsentKey = "GDPRConsentAd";

    protected override void Awake()
    {
        if (firstcount != 0)
        {
            Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
            return;
        }
        firstcount = 1;
        if (Engine.Prefs.GetInt(ConsentKey, 0) != 1) return;
        skippable = true;
        RunSplash();
    }

    private bool skippable;
    private bool skipped;
    private int keysAtStart = -1, padsAtStart, pointersAtStart;

    /// <summary>Whether this run's splash was cut short by the player.</summary>
    public bool Skipped => skipped;

    protected override void Update()
    {
        if (!skippable || skipped) return;
        var input = Engine.Input;
        // Presses from before the splash (a key still held at start) do not count.
        if (keysAtStart < 0)
        {
            keysAtStart = input.KeyPresses;
            padsAtStart = input.PadPresses;
            pointersAtStart = input.PointerPresses;
            return;
        }
        if (input.KeyPresses == keysAtStart && input.PadPresses == padsAtStart && input.PointerPresses == pointersAtStart) return;
        skipped = true;
        CancelInvoke();
        Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
    }

    public void On_AgreeButton()
    {
        Engine.Prefs.SetInt(ConsentKey, 1);
        RunSplash();
    }

    public void On_PrivacyButton() => OutsideLinks.OpenPrivacyPolicy();

    public void On_NativeBanRun() => NativeBan?.SetActive(true);

    private void RunSplash()
    {
        PrivacyObj?.SetActive(false);
        startimage?.SetActive(true);
        AddLoder?.SetActive(true);
        SplashAnimator()?.SetTrigger("fadeout");
        Invoke(nameof(companyimagefadein), 3);
    }

    public void companyimagefadein()
    {
        SplashAnimator()?.SetTrigger("fadein");
        Invoke(nameof(load_gameimage), 6);
    }

    public void load_gameimage()
    {
        var picture = startimage?.GetComponent<UIImage>();
        if (picture != null) picture.texture = GameImg;
        SplashAnimator()?.SetTrigger("fadeout");
        Invoke(nameof(gameimagefadein), 7);
    }

    public void gameimagefadein()
    {
        SplashAnimator()?.SetTrigger("fadein");
        Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
    }

    private Animator? SplashAnimator() => startimage?.GetComponent<Animator>();
}
