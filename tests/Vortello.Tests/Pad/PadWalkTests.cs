using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Pad;

/// <summary>The whole game by pad alone: every step is a pad press through the engine's input, and each asserts the focus and the screen reached.</summary>
[Collection(GameCollection.Name)]
public sealed class PadWalkTests
{
    private static UISystem UI(GameHarness g) => UISystem.For(g.Engine);

    private static string? Focus(GameHarness g) => UI(g).Focused is { } f ? g.PathOf(f.SceneObject) : null;

    /// <summary>Moves focus with the d-pad towards the control whose path ends with <paramref name="target"/>, as a player aims at it.</summary>
    private static void PadTo(GameHarness g, string target)
    {
        for (int i = 0; i < 24; i++)
        {
            var focused = UI(g).Focused;
            Assert.NotNull(focused);
            if (g.PathOf(focused!.SceneObject).EndsWith(target, StringComparison.Ordinal)) return;
            var goal = g.All<UISelectable>().FirstOrDefault(s => s.IsActiveAndEnabled && g.PathOf(s.SceneObject).EndsWith(target, StringComparison.Ordinal));
            Assert.True(goal != null, $"no control {target} on screen (focus {Focus(g)})");
            var d = goal!.ScreenRect.Center - focused.ScreenRect.Center;
            // Rows first, then along the row: a setting row keeps left and right to itself.
            // A control far off to one side is aimed at sideways first (the menu's Play from the settings button).
            bool sideways = MathF.Abs(d.Y) <= 24 || (focused is not SettingRow && MathF.Abs(d.X) > 2 * MathF.Abs(d.Y));
            var dir = !sideways ? (d.Y > 0 ? PadButton.DPadDown : PadButton.DPadUp) : (d.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft);
            g.TapPad(dir);
        }
        var rects = string.Join("; ", g.All<UISelectable>().Where(s => s.IsActiveAndEnabled && s.IsInteractable).Select(s => $"{s.SceneObject.Name} {s.ScreenRect.X:0},{s.ScreenRect.Y:0} {s.ScreenRect.Width:0}x{s.ScreenRect.Height:0}"));
        Assert.Fail($"the d-pad did not reach {target}; focus is on {Focus(g)}; {rects}");
    }

    private static void AssertFocus(GameHarness g, string path) => Assert.Equal(path, Focus(g));

    [Fact]
    public void The_pad_alone_walks_from_the_first_launch_through_a_purchase_settings_a_level_and_the_records()
    {
        using var game = new GameHarness();
        var pad = game.Host.Input.Pad;
        pad.Connected = true;

        // First launch: the consent panel has its Agree focused.
        game.Boot();
        Assert.True(game.RunUntil(() => Focus(game) != null, 10));
        AssertFocus(game, "SplashCanvas/ConsentPanel/Card/AgreeButton");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu, 30));

        // The daily reward: A claims, B closes.
        Assert.True(game.RunUntil(() => Focus(game) == "DailyReward/Card/ClaimButton", 10), $"focus {Focus(game)}");
        int coins = Rec.goldCoins;
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Rec.goldCoins > coins, 5), "A did not claim the daily reward");
        game.TapPad(PadButton.B);
        Assert.True(game.RunUntil(() => Focus(game) == Main + "/Menu/PlayButton", 5), $"focus {Focus(game)}");
        Assert.DoesNotContain(game.All<DailyRewardListner>(), d => d.SceneObject.ActiveInHierarchy);

        // Settings: a slider moved, then the bindings list, a pad cell rebound, and B all the way back.
        PadTo(game, "SettingsButton");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Focus(game) == "Settings/Card/SoundSlider", 5), $"focus {Focus(game)}");
        float volume = game.Get<UISlider>("Settings/Card/SoundSlider").Value;
        game.TapPad(PadButton.DPadLeft);
        Assert.True(game.Get<UISlider>("Settings/Card/SoundSlider").Value < volume);
        PadTo(game, "MoreButton");
        game.TapPad(PadButton.A);
        Assert.NotNull(game.FindAny(DesktopSettingsPanel.ObjectName));
        Assert.StartsWith(DesktopSettingsPanel.ObjectName + "/", Focus(game));
        PadTo(game, "KeyBindings");
        game.TapPad(PadButton.A);
        game.RunFrames(1);
        AssertFocus(game, KeyBindingsPanel.ObjectName + "/Card/" + InputBindings.Gas + "/Keys");
        game.TapPad(PadButton.DPadRight);
        game.TapPad(PadButton.A);
        Assert.NotNull(game.Get<KeyBindingsPanel>(KeyBindingsPanel.ObjectName).Waiting);
        game.TapPad(PadButton.Y);
        Assert.Contains(PadButton.Y, KeyBindingSettings.Of(InputBindings.Gas).Pads);
        game.TapPad(PadButton.B);
        Assert.Null(game.FindAny(KeyBindingsPanel.ObjectName));
        AssertFocus(game, DesktopSettingsPanel.ObjectName + "/Card/KeyBindings");
        game.TapPad(PadButton.B);
        Assert.Null(game.FindAny(DesktopSettingsPanel.ObjectName));
        AssertFocus(game, "Settings/Card/MoreButton");
        game.TapPad(PadButton.B);
        Assert.True(game.RunUntil(() => Focus(game) == Main + "/TopBar/SettingsButton", 5), $"focus {Focus(game)}");

        // Menu, mode (Classic: the garage comes after the level), level, with the records on the way.
        PadTo(game, "PlayButton");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Focus(game) == Modes + "/Modes/MegaRamp", 5), $"focus {Focus(game)}");
        PadTo(game, "Classic");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Focus(game) == Levels + "/Strip/Viewport/Content/Level1", 5), $"focus {Focus(game)}");
        Assert.Equal(1, Rec.lastSelectedGameMode);
        PadTo(game, "RecordsButton");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Focus(game) == "Records/Card/CloseButton", 5), $"focus {Focus(game)}");
        game.TapPad(PadButton.B);
        Assert.True(game.RunUntil(() => Focus(game) == Levels + "/RecordsButton", 5), $"focus {Focus(game)}");
        PadTo(game, "Level1");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => game.FindAny(Garage) is { ActiveSelf: true } && Focus(game)?.StartsWith(Garage, StringComparison.Ordinal) == true, 5), $"focus {Focus(game)}");

        // The garage: the right shoulder pages to the next vehicle, which A buys after A confirms.
        var shop = game.Get<VehicleSelectionListner>(Garage);
        int cost = shop.vehiclesData[1].cost;
        Rec.GoldCoins = cost + 40;
        shop.UpdateTxts();
        game.TapPad(PadButton.RightShoulder);
        Assert.Equal(1, shop.curVehicleIndex);
        game.RunFrames(2);
        PadTo(game, "BuyButton");
        game.TapPad(PadButton.A);
        AssertFocus(game, BuyConfirmPanel.ObjectName + "/Card/BuyButton");
        game.TapPad(PadButton.A);
        Assert.True(Rec.vehiclesUnlocked[1]);
        Assert.Equal(40, Rec.goldCoins);
        Assert.True(game.RunUntil(() => game.FindAny(VehicleBoughtPanel.ObjectName) == null, VehicleBoughtPanel.Seconds + 1));
        PadTo(game, "Actions/PlayButton");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Focus(game) == "GamePlayloading/TapToPlay", 20), $"focus {Focus(game)}");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Toolbox.gameplayController is { IsDestroyed: false } c && c.spawnedVehicle != null, 20));

        // Start pauses and A on the focused Resume goes on.
        Assert.True(game.RunUntil(() => Toolbox.hudListner is { IsDestroyed: false } h && h.carControlsPanel is { ActiveInHierarchy: true }, 20));
        game.TapPad(PadButton.Start);
        Assert.True(game.RunUntil(() => Focus(game) == "Pause/Card/ResumeButton", 2), $"focus {Focus(game)}");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => game.FindAny("Pause") is not { ActiveInHierarchy: true }, 2));

        // The trigger and the stick drive the level to its goal.
        var autopilot = new Autopilot(game, pad);
        Assert.True(game.RunUntil(() => Toolbox.GameplayController.levelComplete, 240), "the pad did not drive the level to its goal");
        autopilot.Detach();
        Assert.True(game.RunUntil(() => Focus(game) == "LevelComplete/Card/Buttons3/NextButton", 15), $"focus {Focus(game)}");

        // The next level: Start pauses, and Home leads back to the menu.
        var finished = Toolbox.gameplayController;
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => Toolbox.gameplayController != finished && Toolbox.hudListner is { IsDestroyed: false } h && h.carControlsPanel is { ActiveInHierarchy: true }, 30), $"focus {Focus(game)}");
        Assert.Equal(1, Rec.lastSelectedLevel_Mode2);
        game.TapPad(PadButton.Start);
        Assert.True(game.RunUntil(() => Focus(game) == "Pause/Card/ResumeButton", 2), $"focus {Focus(game)}");
        PadTo(game, "HomeButton");
        game.TapPad(PadButton.A);
        Assert.True(game.RunUntil(() => game.ActiveSceneIndex == Constants.sceneIndex_Menu && Focus(game) != null, 30), $"scene {game.ActiveSceneIndex} focus {Focus(game)}");
        Assert.Empty(game.Errors);
    }
}
