/*
 * Puts the same questions to two panels, named by the Panels data; OpenPanel brings either up
 * through play, by letting the clock run out or by losing every life. Driving installs the desktop
 * ad service and a settings override that turns the placeholder card on or off, so the tests cover
 * no video, a card that plays out and a card closed early. The player starts with no coins, so the
 * coin button cannot resume the level unless a test adds some. The override is static and would
 * outlive a test, so each test clears it in a finally block.
 */
namespace Vortello.Tests.Gameplay;

/// <summary>
/// The rewarded-video controls of the out-of-time and revive panels on the desktop ad service: no
/// reward without a video that played to its end.
/// </summary>
[Collection(GameCollection.Name)]
public class RewardedVideoTests
{
    /// <summary>
    /// Name of the placeholder's canvas and root of the paths to its countdown and close button;
    /// when Find returns null for it, the card has gone.
    /// </summary>
    private const string Card = "Ad Rewarded Placeholder";

    /// <summary>A level on the desktop ad service, placeholders drawn or not, with no coins.</summary>
    private static GameHarness Driving(bool placeholders)
    {
        var game = GameplayStart.Level(0, 0, 0, p => p.goldCoins = 0);
        // With two dollar signs single braces are plain JSON text and only double ones
        // interpolate. The flag is written out as text because C# formats a bool as "True", which
        // JSON does not accept.
        GameSettings.Override = GameSettings.Parse($$"""{ "showAdPlaceholders": {{(placeholders ? "true" : "false")}} }""", _ => { });
        Vortello.PlatformServices.Platform.Ads = new DesktopAdMediation();
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    /// <summary>Lets the level clock run out, as it does for a slow player.</summary>
    private static void RunOutOfTime(GameHarness game)
    {
        Toolbox.HUDListner.SetTime(2);
        Assert.True(game.RunUntil(() => game.Find("OutOfTime") != null, 5), "the out-of-time panel opens");
        game.RunFrames(2);
    }

    /// <summary>Loses every life with time left, which offers the revive panel.</summary>
    private static void LoseAllLives(GameHarness game)
    {
        for (int i = 0; i < GameplayController.StartLives; i++)
        {
            PlayFlowKit.Crash(game);
            // The wait lets the automatic revive finish before the next crash; after the last life
            // there is none to wait for, and the revive panel should open.
            if (i < GameplayController.StartLives - 1) game.RunSeconds(2.5f);
        }
        Assert.True(game.RunUntil(() => game.Find("Revive") != null, 2), "the revive panel opens");
        game.RunFrames(2);
    }

    /// <summary>
    /// Each name serves twice: it selects the branch in OpenPanel and CoinsButton, and it is the
    /// first part of the panel's UI paths.
    /// </summary>
    public static TheoryData<string> Panels => new() { "OutOfTime", "Revive" };

    /// <summary>
    /// Any name other than "OutOfTime" is taken as the revive panel, so a new entry in Panels needs
    /// its own branch here and in CoinsButton.
    /// </summary>
    private static void OpenPanel(GameHarness game, string panel)
    {
        if (panel == "OutOfTime") RunOutOfTime(game);
        else LoseAllLives(game);
    }

    private static bool IsLight(Color c) => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f;

    private static string CoinsButton(string panel) => panel == "OutOfTime" ? "BuyTimeButton" : "CoinsButton";

    /// <summary>
    /// A button without a canvas group counts as fully opaque, so "not dimmed" holds whether the
    /// group is missing or its alpha is 1.
    /// </summary>
    private static float CoinsAlpha(UIButton b) => b.SceneObject.GetComponent<UICanvasGroup>()?.alpha ?? 1f;

    /// <summary>
    /// Neighbouring channels must nearly match, with a little more room for blue: (0.50, 0.52,
    /// 0.58) differs by 0.02 and 0.06 and is grey, while (0.9, 0.6, 0.1) is not.
    /// </summary>
    private static bool IsGrey(Color c) => MathF.Abs(c.R - c.G) < 0.06f && MathF.Abs(c.G - c.B) < 0.08f;

    /// <summary>Whether the level goes on: the clock runs and the HUD is back.</summary>
    private static bool Resumed() => Toolbox.HUDListner.IsTimerRunning && Toolbox.HUDListner.SceneObject.ActiveInHierarchy;

    [Theory]
    [MemberData(nameof(Panels))]
    public void Without_a_video_the_control_is_not_shown_and_a_player_with_no_coins_cannot_go_on(string panel)
    {
        try
        {
            // Declared inside the try, so the harness is disposed before the finally block clears
            // the settings it ran with.
            using var game = Driving(placeholders: false);
            OpenPanel(game, panel);
            var video = game.Get<UIButton>(panel + "/Card/VideoButton");
            Assert.False(video.SceneObject.ActiveInHierarchy, "no video control leads nowhere");
            var card = game.FindAny(panel + "/Card")!.GetComponent<UIRect>()!;
            var coinRect = game.Get<UIRect>(panel + "/Card/" + CoinsButton(panel));
            // Layout is run by hand so that the rectangles read next are current. With the video
            // control hidden, the coin button must be centred on the card to within 1 unit.
            UISystem.For(game.Engine).Layout();
            Assert.Equal(card.ScreenRect.Center.X, coinRect.ScreenRect.Center.X, 1f);

            // The coin choice looks out of reach yet still answers a press.
            var coins = game.Get<UIButton>(panel + "/Card/" + CoinsButton(panel));
            Assert.True(CoinsAlpha(coins) < 0.6f, "the coin choice is dimmed without the coins");
            Assert.True(coins.IsInteractable, "the coin choice still takes a press");
            game.Press(panel + "/Card/" + CoinsButton(panel));
            game.RunFrames(2);
            Assert.False(Resumed(), "no coins: the press buys nothing");
            Assert.NotNull(game.Find(panel));
            if (panel == "OutOfTime") Assert.NotNull(game.Find("Message"));

            // Its handler called anyway grants nothing.
            game.Use();
            video.onClick.Invoke();
            // Three seconds leave room for a reward or a card that comes late, not just one given
            // during the call itself.
            game.RunSeconds(3f);
            Assert.False(Resumed());
            Assert.Equal(0, game.All<Canvas>().Count(c => c.Name == Card));
            Assert.NotNull(game.Find(panel));
            if (panel == "OutOfTime")
            {
                game.Press("OutOfTime/Card/BuyTimeButton");
                game.RunSeconds(3f);
                Assert.Equal(0, Toolbox.HUDListner.time);
                Assert.False(Resumed(), "no coins, no video: the level stays out of time");
                Assert.NotNull(game.Find("OutOfTime"));
            }
        }
        finally
        {
            GameSettings.Override = null;
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void With_the_coins_to_pay_the_coin_choice_is_not_dimmed(string panel)
    {
        try
        {
            using var game = Driving(placeholders: false);
            // The coins are added after Driving, which starts with none, and before the panel
            // opens, so the panel already finds them when it appears.
            Toolbox.DB.prefs.goldCoins = 10_000;
            OpenPanel(game, panel);
            Assert.Equal(1f, CoinsAlpha(game.Get<UIButton>(panel + "/Card/" + CoinsButton(panel))));
        }
        finally
        {
            GameSettings.Override = null;
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_rewarded_placeholder_counts_five_seconds_down_then_grants_the_reward(string panel)
    {
        try
        {
            using var game = Driving(placeholders: true);
            OpenPanel(game, panel);
            Assert.True(game.Get<UIButton>(panel + "/Card/VideoButton").IsInteractable);
            UISystem.For(game.Engine).Layout();
            // The video control is shown here, so the coin button sits to its left instead of in
            // the middle of the card.
            Assert.True(game.Get<UIRect>(panel + "/Card/" + CoinsButton(panel)).ScreenRect.Center.X < game.Get<UIRect>(panel + "/Card/VideoButton").ScreenRect.Center.X,
                "the coin choice keeps its place beside the video");
            Assert.False(IsGrey(game.Get<UIButton>(panel + "/Card/VideoButton").ResolveTargetGraphic()!.color), "the control keeps its colour");
            Assert.Equal("WATCH A VIDEO", game.Get<UIText>(panel + "/Card/VideoButton/Sub").text);
            Assert.False(IsLight(game.Get<UIText>(panel + "/Card/VideoButton/Label").color), "the caption stays dark on the accent");
            game.Press(panel + "/Card/VideoButton");
            game.RunFrames(1);
            Assert.Equal("Reward in 5 s", game.Get<UIText>(Card + "/Dim/Card/Countdown").text);
            // The label rounds up: one frame in, just under 5 s are left and it reads 5; after
            // 2.05 s more about 2.9 s are left and it reads 3. The extra 0.05 s keeps the check
            // clear of the change from 4 to 3.
            game.RunSeconds(2.05f);
            Assert.Equal("Reward in 3 s", game.Get<UIText>(Card + "/Dim/Card/Countdown").text);
            Assert.False(Resumed(), "nothing is granted while the video plays");
            Assert.NotNull(game.Find(panel));

            // About 2.9 s remain, so the 4 s limit lets the card end by itself but fails if it
            // hangs.
            Assert.True(game.RunUntil(() => game.Find(Card) == null, 4), "the card ends after five seconds");
            game.RunFrames(2);
            Assert.Null(game.Find(panel));
            Assert.True(Resumed(), "the reward lets the level go on");
            // The clock is running again by now and may already have ticked once, so one second
            // less than the reward is accepted.
            if (panel == "OutOfTime") Assert.InRange(Toolbox.HUDListner.time, Constants.rewardedVideo_TimeReward - 1, Constants.rewardedVideo_TimeReward);
            else Assert.True(Toolbox.GameplayController.cameraController!.Enabled);
            // The balance is still zero, so it was the video and not a purchase that resumed the
            // level.
            Assert.Equal(0, Toolbox.DB.prefs.goldCoins);
        }
        finally
        {
            GameSettings.Override = null;
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Closing_the_rewarded_placeholder_early_grants_nothing(string panel)
    {
        try
        {
            using var game = Driving(placeholders: true);
            OpenPanel(game, panel);
            game.Press(panel + "/Card/VideoButton");
            game.RunSeconds(2f);
            game.Press(Card + "/Dim/Card/Close");
            // Closed 2 s into a five-second card, then watched for 4 s more: 6 s in all, so a
            // countdown that went on after the close would have paid out by now.
            game.RunSeconds(4f);
            Assert.Null(game.Find(Card));
            Assert.NotNull(game.Find(panel));
            Assert.False(Resumed());
            Assert.True(game.Get<UIButton>(panel + "/Card/VideoButton").IsInteractable, "another try is offered");
            if (panel == "OutOfTime") Assert.Equal(0, Toolbox.HUDListner.time);
        }
        finally
        {
            GameSettings.Override = null;
        }
    }
}
