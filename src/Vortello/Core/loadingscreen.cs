using System.Collections;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
// The lower-case type name is the one scenes and templates know this component by.
#pragma warning disable CS8981

namespace Vortello.Core;

/// <summary>A progress bar that fills by itself and hides its object after a short countdown (4.5 s from 10).</summary>
public sealed class loadingscreen : Component
{
    public UIImage? loadingBar;
    public UIText? loadingtext;
    public float currCountdownValue;
    public bool coolingDown;
    /// <summary>The bar fills at 2 / waitTime per second: 35 s for a full bar with the default.</summary>
    public float waitTime = 70;

    protected override void OnEnable()
    {
        StartRoutine(CR_StartCountdown(10));
        coolingDown = true;
    }

    protected override void Update()
    {
        if (!coolingDown || loadingBar == null) return;
        loadingBar.FillAmount = loadingBar.fillAmount + 2f / waitTime * Engine.TimeState.DeltaTime;
    }

    private IEnumerator CR_StartCountdown(float countdownValue)
    {
        currCountdownValue = countdownValue;
        while (currCountdownValue > 4)
        {
            yield return Wait.Seconds(0.75f);
            currCountdownValue--;
        }
        SceneObject.SetActive(false);
    }
}
