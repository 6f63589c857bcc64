using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Tweening;

namespace Vortello.Engine.Animation;

/// <summary>One stop of a <see cref="BlendListCamera"/>: blend to it, then hold on it.</summary>
public sealed class CameraViewpoint
{
    public Transform? viewpoint;
    /// <summary>Seconds spent on the viewpoint after arriving.</summary>
    public float hold = 2f;
    /// <summary>Seconds of flight from the previous pose; the first viewpoint of a play is a cut.</summary>
    public float blend = 2f;
}

/// <summary>
/// A show camera: flies <see cref="target"/> (the camera object; this object when empty) through a
/// list of viewpoints, following each one's world pose, with eased blends between them.
/// </summary>
/// <remarks>
/// It starts on enable (when <see cref="playOnEnable"/>) and stops when disabled. Without
/// <see cref="loop"/> it finishes after the last hold and leaves the camera there:
/// <see cref="IsFinished"/> turns true, <see cref="IsLive"/> false and <see cref="Finished"/> fires.
/// With <see cref="loop"/> it blends back to the first viewpoint and goes round again.
/// <code>
/// { "type": "BlendListCamera", "fields": { "target": "ShowCam", "blendEase": "InOutCubic",
///     "viewpoints": [ { "viewpoint": "Points/A", "hold": 2 }, { "viewpoint": "Points/B", "hold": 1, "blend": 3 } ] } }
/// </code>
/// </remarks>
public sealed class BlendListCamera : Component, IAnimated
{
    public Transform? target;
    public List<CameraViewpoint> viewpoints = new();
    public bool loop;
    public bool playOnEnable = true;
    public bool unscaledTime;
    public Ease blendEase = Ease.InOutSine;

    private AnimationSystem? system;
    private bool playing;
    private int index;
    private double phaseTime;
    private bool blending;
    private Vector3 fromPosition;
    private Quaternion fromRotation;
    private double stamp;

    /// <summary>True while it is enabled and flying or holding (not yet finished).</summary>
    public bool IsLive => playing && IsActiveAndEnabled && !IsFinished;

    public bool IsFinished { get; private set; }

    /// <summary>The viewpoint being flown to or held (-1 before a play).</summary>
    public int CurrentIndex => playing || IsFinished ? index : -1;

    public event Action<BlendListCamera>? Finished;

    private Transform Moved => target ?? Transform;

    /// <summary>Starts from the first viewpoint (a cut to it).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Engine.Log.Warning($"{this}: Play on an inactive camera rig is ignored.");
            return;
        }
        IsFinished = false;
        playing = true;
        index = -1;
        stamp = AnimationSystem.Now(Engine, unscaledTime);
        system ??= AnimationSystem.For(Engine);
        system.Add(this);
        if (!MoveTo(0, cut: true)) return;
        HoldPose();
    }

    public void Stop()
    {
        playing = false;
        system?.Remove(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    Component IAnimated.Owner => this;

    void IAnimated.Tick(double scaledNow, double realNow)
    {
        if (!playing || IsFinished) return;
        double now = unscaledTime ? realNow : scaledNow;
        phaseTime += now - stamp;
        stamp = now;
        // A long frame may pass several short phases.
        for (int guard = 0; guard < 64 && playing && !IsFinished; guard++)
        {
            var vp = viewpoints[index];
            if (blending)
            {
                if (phaseTime < vp.blend)
                {
                    float p = Easing.Evaluate(blendEase, (float)(phaseTime / vp.blend));
                    var to = vp.viewpoint!;
                    Moved.SetPositionAndRotation(Vector3.Lerp(fromPosition, to.Position, p), Quaternion.Slerp(fromRotation, to.Rotation, p));
                    return;
                }
                phaseTime -= vp.blend;
                blending = false;
            }
            HoldPose();
            if (phaseTime < vp.hold) return;
            phaseTime -= vp.hold;
            int next = index + 1;
            if (next >= viewpoints.Count)
            {
                if (!loop) { Finish(); return; }
                next = 0;
            }
            if (!MoveTo(next, cut: false)) return;
        }
    }

    /// <summary>Begins the phase of the first usable viewpoint from <paramref name="i"/> on; false (finished) when there is none.</summary>
    private bool MoveTo(int i, bool cut)
    {
        int n = viewpoints.Count;
        bool wrap = loop && !cut;
        for (int tries = 0; tries < n; tries++, i++)
        {
            if (i >= n)
            {
                if (!wrap) break;
                i = 0;
            }
            var vp = viewpoints[i];
            if (vp?.viewpoint == null || vp.viewpoint.SceneObject.IsDestroyed) continue;
            index = i;
            if (cut) phaseTime = 0;
            blending = !cut && vp.blend > 0;
            fromPosition = Moved.Position;
            fromRotation = Moved.Rotation;
            return true;
        }
        if (cut) Engine.Log.Warning($"{this}: no viewpoint to fly to.");
        Finish();
        return false;
    }

    private void HoldPose()
    {
        var to = viewpoints[index].viewpoint!;
        Moved.SetPositionAndRotation(to.Position, to.Rotation);
    }

    private void Finish()
    {
        IsFinished = true;
        playing = false;
        system?.Remove(this);
        Finished?.Invoke(this);
    }
}
