/*
 * Resolves a clip's tracks to objects under a root once, then writes poses to those objects and
 * delivers the clip's events on request. The animator creates a binding the first time a state
 * needs one and keeps it for later entries into that state. It chooses the play time passed to
 * Sample and which of the sorted events are due for Fire; nothing here tracks the play head. Each
 * track remembers only the last key it found, as a search hint, so times may be sampled in any
 * order.
 */
using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Tweening;

namespace Vortello.Engine.Animation;

/// <summary>A clip's tracks bound to the objects of one animating hierarchy; samples poses and fires events.</summary>
internal sealed class ClipBinding
{
    private readonly TrackBinding[] tracks;

    public ClipBinding(AnimationClip clip, Transform root, EngineCore engine, Component owner)
    {
        Clip = clip;
        Length = clip.EffectiveLength;
        var list = new List<TrackBinding>(clip.tracks.Count);
        foreach (var track in clip.tracks)
        {
            // TrackBinding.Sample indexes a key without checking for an empty array, so tracks
            // without keys must be dropped here.
            if (track == null || track.keys.Count == 0) continue;
            var target = track.path.Length == 0 ? root : root.Find(track.path);
            if (target == null)
            {
                engine.Log.Error($"{owner}: animation track \"{track.path}\" ({track.property}) names no object; the track is skipped.");
                continue;
            }
            list.Add(new TrackBinding(track, target, engine, owner));
        }
        tracks = list.ToArray();
        Events = clip.events.ToArray();
        // The animator scans this array from start to end, so its order is the firing order.
        // Sorting the copy leaves the clip's own list as authored.
        SortStable(Events, static e => e.time);
    }

    public AnimationClip Clip { get; }

    public float Length { get; }

    public AnimationEvent[] Events { get; }

    public void Sample(float time)
    {
        for (int i = 0; i < tracks.Length; i++) tracks[i].Sample(time);
    }

    /// <summary>Insertion sort: keys or events at the same time keep their authored order.</summary>
    internal static void SortStable<T>(T[] items, Func<T, float> time)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var x = items[i];
            float tx = time(x);
            int j = i - 1;
            // The strict comparison stops at equal times: A at 0.5, B at 0.2, C at 0.5 becomes B,
            // A, C.
            while (j >= 0 && time(items[j]) > tx) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    /// <summary>Sends one event to its receivers. Failures are logged; nothing propagates.</summary>
    internal static void Fire(AnimationEvent e, SceneObject self, EngineCore engine, Component owner)
    {
        var target = e.target ?? self;
        if (e.method.Length > 0)
        {
            if (target.IsDestroyed)
            {
                engine.Log.Warning($"{owner}: event \"{e.method}\" at {e.time}s has no target (destroyed).");
            }
            else
            {
                object? arg = e.objectArgument != null ? e.objectArgument : e.argument;
                bool received = false;
                var comps = target.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    // A handler called earlier in this loop may have destroyed this component.
                    if (c.IsDestroyed) continue;
                    var m = MessageCache.Find(c.GetType(), e.method);
                    if (m == null) continue;
                    // Set before the call, so a receiver that throws is reported as a hook error
                    // and not also as missing.
                    received = true;
                    try { m.Call(c, m.Parameters.Length == 0 ? null : arg); }
                    catch (Exception ex) { engine.ReportHookError(c, ex); }
                }
                if (!received && !e.warnedNoReceiver)
                {
                    e.warnedNoReceiver = true;
                    engine.Log.Warning($"{owner}: event \"{e.method}\" at {e.time}s has no receiver on \"{target.Name}\".");
                }
            }
        }
        // Runs even when the method name is empty, the target is destroyed or nothing received the
        // message.
        e.calls?.Invoke();
    }

    private sealed class TrackBinding
    {
        private readonly AnimatedProperty property;
        private readonly AnimationKey[] keys;
        private readonly Transform target;
        private readonly IHasAlpha[] alphas;
        private int cursor;

        public TrackBinding(AnimationTrack track, Transform target, EngineCore engine, Component owner)
        {
            property = track.property;
            this.target = target;
            keys = track.keys.ToArray();
            SortStable(keys, static k => k.time);
            // Looked up once, so alpha components added to the target after binding are not
            // driven.
            alphas = property == AnimatedProperty.Alpha ? target.SceneObject.GetComponents<IHasAlpha>() : [];
            if (property == AnimatedProperty.Alpha && alphas.Length == 0)
                engine.Log.Warning($"{owner}: alpha track on \"{target.Name}\" finds nothing with an alpha.");
        }

        public void Sample(float t)
        {
            if (target.SceneObject.IsDestroyed) return;
            int n = keys.Length;
            // Keys are sampled mostly forwards: start from the last segment found.
            if (cursor >= n || keys[cursor].time > t) cursor = 0;
            while (cursor + 1 < n && keys[cursor + 1].time <= t) cursor++;
            // The cursor is now on the last key at or before t, or on key 0 when t precedes them
            // all. With keys at 0, 0.5 and 1, t = 0.7 gives key 1; a following t = 0.2 restarts
            // the search and gives key 0.
            var a = keys[cursor];
            if (property == AnimatedProperty.Active)
            {
                bool on = t < a.time ? keys[0].active : a.active;
                if (target.SceneObject.ActiveSelf != on) target.SceneObject.SetActive(on);
                return;
            }
            float p;
            AnimationKey b;
            // Before the first key and from the last key on, the pose holds that key's value.
            if (t <= a.time || cursor + 1 >= n) { b = a; p = 0; }
            else
            {
                b = keys[cursor + 1];
                float span = b.time - a.time;
                // Halfway from a key at 0 to one at 0.5, the ease receives 0.5; if it returns
                // 0.25, an alpha going from 1 to 0 becomes 0.75.
                p = span <= 0 ? 1f : Easing.Evaluate(a.ease, (t - a.time) / span);
            }
            switch (property)
            {
                case AnimatedProperty.Position: target.LocalPosition = Vector3.Lerp(a.value, b.value, p); break;
                // Angles blend per axis, not by shortest arc, so keys of 0 and 360 make a full
                // turn.
                case AnimatedProperty.Rotation: target.LocalEulerAngles = Vector3.Lerp(a.value, b.value, p); break;
                case AnimatedProperty.Scale: target.LocalScale = Vector3.Lerp(a.value, b.value, p); break;
                case AnimatedProperty.Alpha:
                    float alpha = a.alpha + (b.alpha - a.alpha) * p;
                    for (int i = 0; i < alphas.Length; i++) alphas[i].Alpha = alpha;
                    break;
            }
        }
    }
}
