/*
 * Checks the main menu's promotion icon and its version label. The shared game is given a store
 * before it boots, whereas two tests build a second harness, because they need the moment right
 * after the boot or a build without a store.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The main menu shows our other games from the built-in promotion list, and the build's one version.</summary>
public sealed class MenuPromotionTests : GameTest
{
    // The icons open our other games' store pages, so they need a build that names a store.
    public MenuPromotionTests()
    {
        LinkSettings.Use(game.Engine);
        game.BootToQuietMenu();
    }

    private const string Icon = Main + "/Promotion/AdIcon";

    [Fact]
    public void The_promotion_icon_shows_the_built_in_games_in_turn_and_opens_the_one_shown()
    {
        var image = game.Get<UIImage>(Icon);
        var seen = new HashSet<string>();
        // The condition also collects: on every check it adds the picture now on show to a set and
        // stops once two different ones were seen, or after 30 seconds.
        Assert.True(game.RunUntil(() =>
        {
            if (image.Enabled && image.texture != null) seen.Add(image.texture.ResourcePath);
            return seen.Count >= 2;
        }, 30), "the icon changes between the built-in games");
        Assert.All(seen, p => Assert.StartsWith("Pictures/Promo/com.vortello.", p));
        // No web request was made, so the pictures came with the game.
        Assert.Empty(TestPlatform.Http.Requests);

        // Read before the press, as the icon keeps changing and the link must match the game that
        // was on show.
        var shown = game.Get<AdIconListner>(Icon).appIdentifier;
        game.Press(Icon);
        Assert.Equal(Constants.link_StoreInitial + shown, TestPlatform.Links.Opened.Last());
        Assert.Contains("Press_AdIcon_" + shown, TestPlatform.Analytics.DesignEvents);
    }

    [Fact]
    public void No_white_square_stands_in_for_an_icon_not_yet_shown()
    {
        using var fresh = new GameHarness();
        LinkSettings.Use(fresh.Engine);
        fresh.BootToMenu();
        var listener = fresh.Get<AdIconListner>(Icon);
        var image = fresh.Get<UIImage>(Icon);
        // The image may be enabled just when an icon has loaded, whichever of the two states the
        // boot ends in.
        Assert.Equal(listener.adIconLoaded, image.Enabled);
    }

    [Fact]
    public void Without_a_store_the_promotion_is_not_shown()
    {
        // No link settings are applied to this harness, unlike the one from the constructor.
        using var shipped = new GameHarness();
        shipped.BootToMenu();
        Assert.False(shipped.IsDrawn(Icon));
    }

    [Fact]
    public void The_build_label_shows_the_one_version_the_platform_reports()
    {
        Assert.Equal("v" + Vortello.PlatformServices.Platform.Info.Version, game.Get<UIText>(Main + "/Footer/AdTestButton/Label").text);
        Assert.Equal(typeof(GameInfo).Assembly.GetName().Version!.ToString(3), GameInfo.Version);
    }
}
