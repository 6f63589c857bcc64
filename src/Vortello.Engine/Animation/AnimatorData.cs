namespace Vortello.Engine.Animation;

public enum AnimatorParameterType
{
    /// <summary>Set by <see cref="Animator.SetTrigger"/>; stays set until a transition uses it or it is reset.</summary>
    Trigger,
    Bool,
}

/// <summary>A named trigger or boolean of an <see cref="Animator"/>.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    /// <summary>Starting value of a boolean.</summary>
    public bool defaultValue;
}

/// <summary>A condition of a transition: a trigger is set, or a boolean has <see cref="value"/>.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    /// <summary>The value a boolean must have; ignored for triggers.</summary>
    public bool value = true;
}

/// <summary>
/// A move to state <see cref="to"/> when every condition holds (and, with an exit time, once the
/// current state has played that far). A transition without conditions waits for its exit time.
/// </summary>
public sealed class AnimatorTransition
{
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Played fraction of the current state (1 = its clip's end; above 1 counts loops).</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: may restart the state it is already in.</summary>
    public bool canTransitionToSelf;
}

/// <summary>One state of an <see cref="Animator"/>: a clip, a speed and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip clip = new();
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();
}
