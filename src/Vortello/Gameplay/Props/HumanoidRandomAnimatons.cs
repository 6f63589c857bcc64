/*
 * Two callbacks take turns: each flips the animator's two bools, then schedules the other after
 * TimeShiftAnim seconds.
 */
using Vortello.Engine.Animation;
using Vortello.Engine.Core;

namespace Vortello.Gameplay.Props;

/// <summary>A bystander that switches between its two animations ("anim1", "anim2") every <see cref="TimeShiftAnim"/> seconds.</summary>
public sealed class HumanoidRandomAnimatons : Component
{
    public Animator? ANIM;
    public float TimeShiftAnim = 3f;

    /// <summary>Not used.</summary>
    public int num;

    /// <summary>
    /// Made once in Start, so rescheduling creates no new delegates.
    /// </summary>
    private Action? first, second;

    protected override void Start()
    {
        first = Anim_First;
        second = Anim_Second;
        // Until this first delay ends neither bool is set here, so the animator's own defaults
        // apply.
        Invoke(second, TimeShiftAnim);
    }

    private void Anim_Second()
    {
        ANIM?.SetBool("anim1", false);
        ANIM?.SetBool("anim2", true);
        Invoke(first!, TimeShiftAnim);
    }

    private void Anim_First()
    {
        ANIM?.SetBool("anim2", false);
        ANIM?.SetBool("anim1", true);
        Invoke(second!, TimeShiftAnim);
    }
}
