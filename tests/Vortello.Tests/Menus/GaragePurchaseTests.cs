/*
 * Buys the second vehicle, or fails to, and checks the button, the question, the card and the
 * record together. The constructor runs before each test and leaves the garage open on that
 * vehicle with 40 coins more than it costs. From there the buy button opens a question, and only
 * its confirmation spends the coins.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The garage asks before it spends coins and celebrates a purchase.</summary>
public sealed class GaragePurchaseTests : GameTest
{
    private readonly VehicleSelectionListner shop;
    private readonly int cost;

    public GaragePurchaseTests()
    {
        game.BootToQuietMenu();
        // The mode is chosen before the shop opens, because the garage is shown without passing
        // the mode screen.
        Rec.lastSelectedGameMode = 1;
        game.StackOf().DirectShowShop();
        shop = game.Get<VehicleSelectionListner>(Garage);
        // One page on from the first vehicle, so index 1 is the vehicle on show in all the tests.
        game.Press(Garage + "/Paging/NextButton");
        cost = shop.vehiclesData[1].cost;
        Rec.GoldCoins = cost + 40;
    }

    private const string Confirm = BuyConfirmPanel.ObjectName + "/Card/";

    [Fact]
    public void The_question_names_the_vehicle_and_the_price_and_cancel_keeps_the_coins()
    {
        game.Press(Garage + "/Actions/BuyButton");
        Assert.Equal("Buy " + shop.vehiclesData[1].name + "?", game.Get<UIText>(Confirm + "Heading").text);
        Assert.Contains(cost.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), game.Get<UIText>(Confirm + "Text").text, StringComparison.Ordinal);
        // Asking costs nothing: the coins are compared both while the question is open and after
        // it is cancelled.
        Assert.Equal(cost + 40, Rec.goldCoins);
        game.MenuKey(Key.Escape);
        Assert.Null(game.FindAny(BuyConfirmPanel.ObjectName));
        Assert.False(Rec.vehiclesUnlocked[1]);
        Assert.Equal(cost + 40, Rec.goldCoins);
        // Escape closed only the question: the garage is still up.
        Assert.True(game.FindAny(Garage)!.ActiveSelf);
    }

    [Fact]
    public void Enter_buys_and_a_card_celebrates_the_new_vehicle_then_goes_by_itself()
    {
        game.Press(Garage + "/Actions/BuyButton");
        game.MenuKey(Key.Enter);
        Assert.True(Rec.vehiclesUnlocked[1]);
        // The price alone is taken, so the 40 coins on top of it remain, in the record and in the
        // garage's text.
        Assert.Equal(40, Rec.goldCoins);
        Assert.Equal("40", shop.coinsTxt!.text);
        var card = game.FindAny(VehicleBoughtPanel.ObjectName);
        Assert.NotNull(card);
        Assert.Contains(shop.vehiclesData[1].name + " is yours", game.Get<UIText>(VehicleBoughtPanel.ObjectName + "/Card/Text").text, StringComparison.Ordinal);
        Assert.True(game.Audio().WasPlayed("coinEffect"));
        // The card closes without a key press; the extra second is slack over its own display
        // time.
        Assert.True(game.RunUntil(() => game.FindAny(VehicleBoughtPanel.ObjectName) == null, VehicleBoughtPanel.Seconds + 1));
    }

    [Fact]
    public void Buy_out_of_reach_is_dimmed_says_what_is_missing_and_buys_nothing()
    {
        var buy = game.Get<UIButton>(Garage + "/Actions/BuyButton");
        var sub = game.Get<UIText>(Garage + "/Actions/BuyButton/Sub");
        // A button without a canvas group is drawn at full strength, so that counts as 1.
        float Alpha() => buy.SceneObject.GetComponent<UICanvasGroup>()?.alpha ?? 1f;
        // With 267 coins too few, the line under the button must name exactly that gap.
        Rec.GoldCoins = cost - 267;
        game.RunFrames(1);
        Assert.Equal("NEED 267 MORE", sub.text);
        Assert.True(Alpha() < 0.6f, "the button looks out of reach");
        game.Click(Garage + "/Actions/BuyButton");
        Assert.Null(game.FindAny(BuyConfirmPanel.ObjectName));
        Assert.False(Rec.vehiclesUnlocked[1]);
        Assert.Equal(cost - 267, Rec.goldCoins);

        // The boundary case: coins equal to the price are enough.
        Rec.GoldCoins = cost;
        game.RunFrames(1);
        Assert.Equal(VehicleSelectionListner.BuyText, sub.text);
        Assert.Equal(1f, Alpha());
    }
}
