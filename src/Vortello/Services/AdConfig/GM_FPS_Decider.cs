using System.Collections;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.Time;
using Vortello.PlatformServices;
using Vortello.Services.Ads;

namespace Vortello.Services.AdConfig;

/// <summary>
/// Measures the frame rate once per run (ten one-second samples of real time), keeps the first run's
/// value in the preference "GM_FPS_D", and picks the device's performance tier from it, which sets
/// the ad switches. A later run that measures below the lowest tier's threshold quits the game.
/// </summary>
public sealed class GM_FPS_Decider : Component
{
    public const string PrefKey = "GM_FPS_D";

    /// <summary>Tier events of the crash and analytics service, tiers 0 to 4.</summary>
    public static readonly string[] TierEvents = ["APPQUIT_VSM", "APPQUIT_SM", "APPQUIT_MM", "APPQUIT_HH", "APPQUIT_VHH"];

    public float frequency = 1.0f;
    public int count_wait = 10;
    public int average_val;

    protected override void Start() => StartRoutine(CR_Measure());

    private IEnumerator CR_Measure()
    {
        average_val = 0;
        int samples = Math.Max(1, count_wait);
        for (int i = 0; i < samples; i++)
        {
            int frames = Engine.TimeState.FrameCount;
            double start = Engine.TimeState.RealtimeSinceStartup;
            // Real time: a paused game must not stall the measurement.
            yield return Wait.RealSeconds(frequency);
            double seconds = Engine.TimeState.RealtimeSinceStartup - start;
            if (seconds > 0) average_val += (int)Math.Round((Engine.TimeState.FrameCount - frames) / seconds, MidpointRounding.AwayFromZero);
        }
        average_val /= samples;
        Engine.Log.Info("average_val" + average_val);
        Decide(average_val);
    }

    /// <summary>Applies a measured rate as the first run's value or checks it against the stored one.</summary>
    public void Decide(int measured)
    {
        average_val = measured;
        int stored = Engine.Prefs.GetInt(PrefKey, 0);
        if (stored == 0)
        {
            Engine.Prefs.SetInt(PrefKey, average_val);
            decider_fps(average_val);
            return;
        }
        int lowest = Threshold(0);
        if (average_val < lowest)
        {
            Engine.Log.Warning($"Quitting: this device draws {average_val} frames per second, below the lowest playable rate of {lowest}.");
            Engine.RequestQuit();
            return;
        }
        average_val = stored;
        decider_fps(average_val);
    }

    public void decider_fps(int fps)
    {
        var ads = MainAdsManagerController.instance;
        if (ads == null)
        {
            Engine.Log.Warning("The frame-rate tier cannot be applied: no ad manager in this run.");
            return;
        }
        switch (TierFor(fps, ads.get_FPSValue))
        {
            case 0: on_veryLow(); break;
            case 1: on_Low(); break;
            case 2: on_Medium(); break;
            case 3: on_High(); break;
            case 4: on_veryHigh(); break;
        }
    }

    /// <summary>
    /// The tier of a frame rate for thresholds T0..T4: below T0 none (-1); [T0, T1) 0; [T1, T2] 1;
    /// (T2, T3] 2; (T3, T4] 3; above T4 4.
    /// </summary>
    public static int TierFor(int fps, Func<int, int> threshold)
    {
        if (fps < threshold(0)) return -1;
        if (fps < threshold(1)) return 0;
        if (fps <= threshold(2)) return 1;
        if (fps <= threshold(3)) return 2;
        if (fps <= threshold(4)) return 3;
        return 4;
    }

    public void on_veryLow() => OnTier(0);

    public void on_Low() => OnTier(1);

    public void on_Medium() => OnTier(2);

    public void on_High() => OnTier(3);

    public void on_veryHigh() => OnTier(4);

    private void OnTier(int tier)
    {
        if (Obx_AdIDs.Check_CrashAnalytics)
        {
            try { Platform.CrashAnalytics.LogEvent(TierEvents[tier]); }
            catch (Exception e) { Engine.Log.Warning("The crash and analytics service refused a tier event: " + e.Message); }
        }
        MainAdsManagerController.instance?.Check_AD_performance(tier);
    }

    private int Threshold(int tier) => MainAdsManagerController.instance?.get_FPSValue(tier) ?? MainAdsManagerController.DefaultThreshold;
}
