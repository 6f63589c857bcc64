using System.Collections;
using System.Globalization;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;

namespace Vortello.Gameplay;

/// <summary>The level timer: seconds left, shown as minutes and seconds, counted down at normal speed only.</summary>
public sealed partial class HUDListner
{
    private Routine? timerRoutine;

    /// <summary>How far into the running second the clock is (game time at normal speed).</summary>
    private float secondElapsed;

    /// <summary>True while a timer routine counts down.</summary>
    public bool IsTimerRunning => timerRoutine is { IsDone: false };

    /// <summary>"{0:D2}:{1:D2}" of whole minutes and the seconds left over (6000 s is 100:00).</summary>
    public static string FormatTime(int seconds)
    {
        int minutes = seconds / 60;
        int rest = seconds - minutes * 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, rest);
    }

    // Every reading the clock can show from the level's start down to zero, made when the time is set,
    // so the running clock changes its text without allocating.
    private string[] timeTexts = [];
    private const int MaxCachedSeconds = 6000;

    public void SetTime(int _seconds)
    {
        if (_seconds >= timeTexts.Length && _seconds <= MaxCachedSeconds)
        {
            var texts = new string[_seconds + 1];
            Array.Copy(timeTexts, texts, timeTexts.Length);
            for (int i = timeTexts.Length; i < texts.Length; i++) texts[i] = FormatTime(i);
            timeTexts = texts;
        }
        time = _seconds;
        secondElapsed = 0f;
        ShowTime();
    }

    public float Get_Time() => time;

    /// <summary>
    /// On: starts the countdown routine; off: stops it. A second start while one runs replaces it, so
    /// two end-of-intro hooks in one level cannot make the clock run twice as fast.
    /// </summary>
    public void StartTimer_Status(bool _on)
    {
        StopTimerRoutine();
        if (!_on) return;
        Toolbox.gameplayController?.Remember_StartPose();
        if (SceneObject.ActiveInHierarchy) timerRoutine = StartRoutine(CR_TimeHandling());
    }

    private void StopTimerRoutine()
    {
        if (timerRoutine != null) StopRoutine(timerRoutine);
        timerRoutine = null;
    }

    private IEnumerator CR_TimeHandling()
    {
        while (true)
        {
            yield return null;
            var clock = Engine.TimeState;
            if (clock.TimeScale != 1f) continue;
            // The running second is kept across a stop and a start, so pausing neither loses nor gains time.
            secondElapsed += clock.DeltaTime;
            while (secondElapsed >= 1f)
            {
                secondElapsed -= 1f;
                time -= 1;
                ShowTime();
                if (time <= 0)
                {
                    secondElapsed = 0f;
                    timerRoutine = null;
                    Toolbox.GameplayController.LevelFailHandling();
                    yield break;
                }
            }
        }
    }

    private void ShowTime()
    {
        if (timeTxt != null) timeTxt.text = time >= 0 && time < timeTexts.Length ? timeTexts[time] : FormatTime(time);
    }
}
