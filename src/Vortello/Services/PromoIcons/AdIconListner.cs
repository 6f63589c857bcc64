using Vortello.Core;
using Vortello.Engine.Animation;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.PlatformServices;
using Vortello.Services.AdConfig;

namespace Vortello.Services.PromoIcons;

/// <summary>
/// The cross-promotion icon button. It checks the shared rotation every few seconds; when an icon is
/// ready it starts its change animation ("LoadAd"), whose event calls <see cref="LoadIconData"/> at
/// the moment the new picture is to appear. A press opens the store page of the app shown.
/// </summary>
public sealed class AdIconListner : Component
{
    public const string LoadTrigger = "LoadAd";

    public UIImage? img;
    public Animator? anim;
    public string appIdentifier = "";
    public bool adIconLoaded;
    public float time;
    public float delay = 7f;
    public float defaultDelay = 5f;
    public float adCheckDelay = 2f;

    protected override void Start()
    {
        img = GetComponent<UIImage>();
        anim = GetComponent<Animator>();
        time = 1f;
        // An empty picture would draw as a white square until the first icon arrives.
        if (img != null && img.texture == null) img.Enabled = false;
    }

    protected override void Update()
    {
        // Scaled time: the countdown halts while the game is paused.
        time -= Engine.TimeState.DeltaTime;
        if (time > 0f) return;
        if (IsAdTextureAvaiable()) anim?.SetTrigger(LoadTrigger);
        time = delay;
    }

    public bool IsAdTextureAvaiable()
    {
        bool available = Handler?.Get_AdIconTexHandling() != null;
        delay = available ? defaultDelay : adCheckDelay;
        return available;
    }

    /// <summary>Called by the change animation: shows the current icon and moves the shared rotation on.</summary>
    public void LoadIconData()
    {
        var handler = Handler;
        if (handler == null) return;
        var tex = handler.Get_AdIconTexHandling();
        var id = handler.GetCurAdIconIdentifier();
        if (tex == null || id == null) return;
        if (img != null)
        {
            img.texture = tex;
            img.Enabled = true;
        }
        appIdentifier = id;
        adIconLoaded = true;
        handler.Inc_CurAdIconHandling();
    }

    public void OnPress_Icon()
    {
        // The identifier comes from a downloaded file: one that is not a plain package name goes
        // neither into the analytics text nor into the link; the default app stands in for it.
        string id = adIconLoaded && PromoImageFiles.IsSafeIdentifier(appIdentifier) ? appIdentifier : Constants.localAdAppIdentifier;
        Toolbox.GameManager.Analytics_DesignEvent("Press_AdIcon_" + id);
        // The identifier comes from a downloaded file: escaped, it cannot reshape the store link.
        Platform.Links.Open(Constants.link_StoreInitial + Uri.EscapeDataString(id));
    }

    /// <summary>The service object's handler; absent (no icons) while no start scene registered one.</summary>
    private static AdIconHandler? Handler => Toolbox.adIconHandler is { IsDestroyed: false } h ? h : null;
}
