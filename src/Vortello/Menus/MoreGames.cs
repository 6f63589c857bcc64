using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Services.Ads;

namespace Vortello.Menus;

/// <summary>Binds its own button to the ad service's more-apps link.</summary>
public sealed class MoreGames : Component
{
    public UIButton? MoreAppsButton;

    protected override void Start()
    {
        MoreAppsButton = GetComponent<UIButton>();
        MoreAppsButton?.onClick.AddListener(OpenMoreApps);
    }

    private static void OpenMoreApps() => Obx_Ads.Instance.MoreApps();
}

/// <summary>Binds its own button to the ad service's rate-us link.</summary>
public sealed class RateUS : Component
{
    public UIButton? RateUSButton;

    protected override void Start()
    {
        RateUSButton = GetComponent<UIButton>();
        RateUSButton?.onClick.AddListener(OpenRateUs);
    }

    private static void OpenRateUs() => Obx_Ads.Instance.RateUs();
}
