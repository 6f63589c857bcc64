/*
 * Measures laid-out controls in the running game and checks the space, alignment and look between
 * them. Each test builds its own `GameHarness`, brings one panel or card up, runs frames so that
 * the layout settles, and only then reads rectangles through `RectOf` and compares them, mostly
 * with `Gap`. The menu tests click their way from the main menu, while the level-complete tests
 * drive a level to its goal first. Rectangles are in screen pixels with Y growing downwards.
 */
using System.Numerics;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>Menu controls keep clear of their neighbours in the window sizes a desktop player picks, and look alike from panel to panel.</summary>
[Collection(GameCollection.Name)]
public sealed class MenuLayoutTests
{
    /// <summary>The free space between two rectangles (negative while they overlap).</summary>
    private static float Gap(ScreenRect a, ScreenRect b) =>
        MathF.Max(MathF.Max(b.X - a.XMax, a.X - b.XMax), MathF.Max(b.Y - a.YMax, a.Y - b.YMax));

    /// <summary>
    /// Reads the rectangle as it stands at the call, so frames or a layout pass must come first. A
    /// wrong path or an object without a UIRect ends the test with a null reference and not with a
    /// readable message.
    /// </summary>
    private static ScreenRect RectOf(GameHarness game, string path) => game.FindAny(path)!.GetComponent<UIRect>()!.ScreenRect;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_garage_arrows_keep_clear_of_the_stats_card_and_the_buy_button(int width, int height)
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        // The size is set before the first click, so the panels opened below are laid out for it.
        UISystem.For(game.Engine).ScreenSize = new Vector2(width, height);
        game.Click(Main + "/Menu/PlayButton");
        Assert.True(game.RunUntil(() => game.All<Canvas>().All(c => !c.Name.StartsWith("DummyLoading", StringComparison.Ordinal)), 10));
        game.Click(Modes + "/Bottom/GarageButton");
        // A locked vehicle, so the price row and the buy button are up too.
        game.Click(Garage + "/Paging/NextButton");
        game.RunFrames(2);
        // A hidden control would make the distances below meaningless, so both parts that only a
        // locked vehicle shows are confirmed first.
        Assert.True(game.IsDrawn(Garage + "/Actions/BuyButton"));
        Assert.True(game.IsDrawn(Garage + "/Info/PriceRow"));

        // The smaller ratio to 1280x720 scales the required 12 pixels. 1024x768 gives min(0.8,
        // 1.07) = 0.8 and so 9.6 pixels; 2560x1080 gives min(2, 1.5) = 1.5 and so 18.
        float scale = MathF.Min(width / 1280f, height / 720f);
        var card = RectOf(game, Garage + "/Info");
        var buy = RectOf(game, Garage + "/Actions/BuyButton");
        foreach (var arrow in new[] { "PrevButton", "NextButton" })
        {
            var r = RectOf(game, Garage + "/Paging/" + arrow);
            // Being clear on one axis is enough, as `Gap` takes the larger of the horizontal and
            // vertical distances. An arrow level with the card but 15 pixels to its side has a gap
            // of 15.
            Assert.True(Gap(r, card) >= 12 * scale, $"{arrow} {r} is {Gap(r, card):0.#} px from the stats card {card} at {width}x{height}");
            Assert.True(Gap(r, buy) >= 12 * scale, $"{arrow} {r} is {Gap(r, buy):0.#} px from the buy button {buy} at {width}x{height}");
        }

        // The turntable's rim, as the garage camera sees it, stays out from under the stats card.
        RenderWorld.For(game.Engine).ScreenSize = new Vector2(width, height);
        var camera = game.Get<Camera>(Garage + "/Stage/Camera");
        var ring = game.FindAny(Garage + "/Stage/PadRing")!;
        // Half the ring's width is its radius. The loop walks the rim in 72 steps of 5 degrees at
        // the ring's own height and projects each point to the screen.
        float radius = ring.GetComponent<MeshRenderer>()!.size.X / 2;
        for (int i = 0; i < 72; i++)
        {
            float a = i * MathF.Tau / 72;
            var p = camera.WorldToScreenPoint(ring.Transform.Position + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius));
            // The comparisons are strict, so a rim point exactly on the card's edge still counts
            // as outside.
            bool under = p.X > card.X && p.X < card.XMax && p.Y > card.Y && p.Y < card.YMax;
            Assert.False(under, $"the turntable's rim at ({p.X:0}, {p.Y:0}) is under the stats card {card} at {width}x{height}");
        }
    }

    [Fact]
    public void The_reward_rule_on_the_level_complete_card_touches_neither_the_stunt_row_nor_the_total()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game), "the level starts");
        PlayFlowKit.ReachGoal(game);
        // The card appears some time after the goal is reached, so the test waits up to five
        // seconds for the divider to exist, then runs a frame before measuring it.
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card/Divider") != null, 5), "the level-complete card opens");
        game.RunFrames(1);
        var rule = RectOf(game, "LevelComplete/Card/Divider");
        foreach (var row in new[] { "StuntRow", "TotalRow" })
        {
            var r = RectOf(game, "LevelComplete/Card/" + row);
            Assert.True(Gap(rule, r) >= 6, $"the rule {rule} is {Gap(rule, r):0.#} px from {row} {r}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_complete_card_closes_up_where_no_double_reward_is_shown(bool adPlaceholders)
    {
        // The placeholder switch is set in the hook that runs before the boot, so the game starts
        // with it already in place.
        using var game = GameplayStart.Level(0, 0, beforeBoot: () => GameSettings.AdPlaceholderSwitch = adPlaceholders);
        // The desktop's own ad service, which has a video only with the placeholders.
        Vortello.PlatformServices.Platform.Ads = new DesktopAdMediation();
        Assert.True(GameplayStart.UntilDriving(game), "the level starts");
        PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card/Buttons3") != null, 5), "the level-complete card opens");
        game.RunFrames(1);
        // Asks for a layout pass explicitly, so that the rectangles read below belong to the card
        // as it now stands.
        UISystem.For(game.Engine).Layout();
        const string card = "LevelComplete/Card/";
        Assert.Equal(adPlaceholders, game.IsDrawn(card + "DoubleReward"));
        // Top to bottom: the new-best badge's place, the double reward where shown, the buttons.
        var column = new List<string> { "RunBlock/NewBest" };
        // With the double reward the column has two neighbouring pairs to check, without it just
        // one: the badge directly above the buttons.
        if (adPlaceholders) column.Add("DoubleReward");
        column.Add("Buttons3");
        for (int i = 1; i < column.Count; i++)
        {
            var above = RectOf(game, card + column[i - 1]);
            var below = RectOf(game, card + column[i]);
            float gap = below.Y - above.YMax;
            // The upper bound does the real work. If the hidden double reward kept its place, the
            // badge and the buttons would be much more than 20 pixels apart.
            Assert.True(gap >= 6 && gap <= 20, $"{column[i - 1]} {above} and {column[i]} {below} are {gap:0.#} px apart");
        }
        var replay = RectOf(game, card + "WatchReplayButton");
        Assert.True(Gap(replay, RectOf(game, card + "RunBlock/NewBest")) > 0, "the replay button meets the new-best badge");
        var frame = RectOf(game, "LevelComplete/Card");
        // The card's frame has to shrink along with its content, leaving at most 30 pixels below
        // the buttons.
        Assert.True(frame.YMax - RectOf(game, card + "Buttons3").YMax <= 30, $"the card {frame} runs on below its buttons");
        Assert.True(frame.Y >= 0 && frame.YMax <= UISystem.For(game.Engine).ScreenSize.Y, $"the card {frame} leaves the window");
    }

    [Fact]
    public void The_not_timed_note_of_an_untimed_run_stands_clear_of_the_best_time()
    {
        using var game = GameplayStart.Level(0, 0, 0);
        // A run marked before its clock starts keeps no time.
        TimeAttackRun.Current!.MarkNotTimed();
        Assert.True(GameplayStart.UntilDriving(game));
        PlayFlowKit.ReachGoal(game);
        Assert.True(game.RunUntil(() => game.Find("LevelComplete/Card/RunBlock") != null, 5), "the level-complete card opens");
        game.RunFrames(1);
        UISystem.For(game.Engine).Layout();
        var note = RectOf(game, "LevelComplete/Card/RunBlock/Time/Assisted");
        Assert.Equal("not timed", game.Get<UIText>("LevelComplete/Card/RunBlock/Time/Assisted").text);
        foreach (var part in new[] { "Best/Caption", "Best/Value" })
        {
            var r = RectOf(game, "LevelComplete/Card/RunBlock/" + part);
            // Touching is allowed here, because a gap of 0 passes; just an overlap, which gives a
            // negative gap, fails.
            Assert.True(Gap(note, r) >= 0, $"the note {note} overlaps {part} {r}");
        }
    }

    [Fact]
    public void On_the_night_level_every_dark_HUD_panel_has_a_light_rim()
    {
        using var game = GameplayStart.Level(0, 6);
        Assert.True(GameplayStart.UntilDriving(game));
        // Weighs the channels by how bright they look: white gives 1, black 0, and a grey of 0.1
        // in each channel gives 0.1, which the filter below counts as dark.
        static float Lum(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var hud = game.FindAny("HUD")!;
        // A dark panel is a drawn, filled image (no ring width) that is more than half opaque and
        // has a brightness under 0.2. Rings are left out here since they are the rims looked for
        // below.
        var panels = hud.GetComponentsInChildren<UIImage>(false)
            .Where(i => GameHarness.IsDrawn(i.SceneObject) && i.ringWidth == 0 && i.color.A > 0.5f && Lum(i.color) < 0.2f).ToList();
        // Without this an empty list would let the loop pass without checking anything.
        Assert.NotEmpty(panels);
        foreach (var panel in panels)
        {
            // Takes the first drawn ring found within the panel, so with several rings that one
            // decides.
            var rim = panel.SceneObject.GetComponentsInChildren<UIImage>(false).FirstOrDefault(i => i.ringWidth > 0 && GameHarness.IsDrawn(i.SceneObject));
            Assert.True(rim != null, $"{game.PathOf(panel.SceneObject)} melts into the night: no rim");
            // Opacity counts too: a white rim at alpha 0.25 reaches 0.25 and fails, at 0.5 it
            // passes.
            Assert.True(Lum(rim!.color) * rim.color.A > 0.3f, $"{game.PathOf(panel.SceneObject)}'s rim is too dark to see at night");
        }
    }

    [Fact]
    public void The_lives_count_has_a_heart_beside_it()
    {
        using var game = GameplayStart.Level(0, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        // The icon is the heart character U+2665 in a text control, and the second check rules out
        // an image on the same object.
        Assert.Equal("\u2665", game.Get<UIText>("HUD/TopBar/LivesIcon").text);
        Assert.Null(game.FindAny("HUD/TopBar/LivesIcon")!.GetComponent<UIImage>());
    }

    [Fact]
    public void The_settings_close_button_wears_the_same_cross_as_the_daily_reward()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        game.Click(Main + "/TopBar/SettingsButton");
        game.RunFrames(2);
        // The label is copied before the panel closes, because the settings are gone by the time
        // the daily reward is open to compare with.
        string settings = game.Get<UIText>("Settings/Card/CloseButton/Label").text;
        game.Click("Settings/Card/CloseButton");
        game.RunFrames(2);
        Assert.Null(game.Find("Settings"));

        game.Click(Main + "/Menu/PlayButton");
        Assert.True(game.RunUntil(() => game.All<Canvas>().All(c => !c.Name.StartsWith("DummyLoading", StringComparison.Ordinal)), 10));
        game.Click(Modes + "/Bottom/DailyRewardButton");
        game.RunFrames(2);
        Assert.Equal(game.Get<UIText>("DailyReward/Card/XButton/Label").text, settings);
    }

    [Fact]
    public void The_settings_rows_under_the_sliders_line_up_with_the_buttons_under_them()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        game.Click(Main + "/TopBar/SettingsButton");
        game.RunFrames(2);
        // The two buttons together set the width: the privacy button gives the left edge and the
        // withdraw button the right one. Each row has to meet both within a pixel.
        var privacy = RectOf(game, "Settings/Card/PrivacyButton");
        var withdraw = RectOf(game, "Settings/Card/WithdrawButton");
        foreach (var row in new[] { "PauseOnFocusLoss", "MoreButton" })
        {
            var r = RectOf(game, "Settings/Card/" + row);
            Assert.True(MathF.Abs(r.X - privacy.X) < 1 && MathF.Abs(r.XMax - withdraw.XMax) < 1,
                $"{row} {r} against the buttons {privacy} and {withdraw}");
        }
    }
}
