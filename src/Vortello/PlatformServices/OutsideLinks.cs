using Vortello.Core;
using Vortello.PlatformServices;

namespace Vortello.PlatformServices;

/// <summary>
/// The game's links to outside pages (rating, more games, community, privacy policy) as the build's
/// settings give them. A link left empty means the build has no such page: its control is not shown
/// (the developer switch shows it anyway, for checking the layout), and the privacy policy is the
/// game's own text in a panel.
/// </summary>
public static class OutsideLinks
{
    /// <summary>This game's store page; empty when the build names no store.</summary>
    public static string RateUs => Constants.link_StoreInitial.Length == 0 ? "" : Constants.link_StoreInitial + Platform.Info.ApplicationId;

    /// <summary>Whether a control that opens <paramref name="link"/> is shown.</summary>
    public static bool Shown(string link) => link.Length > 0 || GameSettings.Current.DeveloperMode;

    /// <summary>The promotion icons open our other games' store pages, so they show only with a store to open.</summary>
    public static bool PromotionConfigured => Constants.link_StoreInitial.Length > 0;

    /// <summary>The privacy policy: its page when the build names one, else the game's own privacy text.</summary>
    public static void OpenPrivacyPolicy()
    {
        if (Constants.link_PrivacyPolicy.Length > 0) Platform.Links.Open(Constants.link_PrivacyPolicy);
        else Toolbox.GameManager.InstantiateUI_PrivacyText();
    }
}
