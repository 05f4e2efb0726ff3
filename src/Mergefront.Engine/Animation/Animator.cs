using System.Numerics;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values and the
/// playing state, takes transitions, writes the clip's pose onto the object's transforms and
/// calls the clip's events on the object's behaviours. The <see cref="AnimationSystem"/>
/// advances every live animator once a frame, after routines and tweens and before LateUpdate.
/// <para>
/// Timing is exact to the frame: an event fires in the frame whose advance passes its time
/// (a time reached exactly counts as passed), once per pass — a frame that passes it several
/// times (a fast or looping clip, a long frame) fires it that many times, in time order. An event
/// at time 0 fires when the state starts. While an event runs, <see cref="StateTime"/> and
/// <see cref="NormalizedTime"/> read the event's own moment.
/// </para>
/// <para>
/// Clones start afresh: the controller and clips are shared assets, the parameter values and
/// playback are per animator and not copied. Switching the animator or its object off forgets
/// the playback and the parameter values (the next start is from the default state with the
/// controller's defaults) unless <see cref="KeepStateOnDisable"/> is set; values set while it is
/// off are kept for its next start.
/// </para>
/// </summary>
public sealed class Animator : Behaviour, ILiveListItem
{
    // A time reached within this many clip seconds counts as reached: frame times are floats, so a
    // moment that falls on a frame's end (a 0.5 s event at speed 2 with 1/60 s frames) lands on
    // either side of it by rounding. Without the slack such an event would fire one frame late
    // now and then.
    private const double Slack = 1e-5;

    // Upper bound on transitions taken at exit times within one frame.
    private const int MaxStepsPerFrame = 16;

    private AnimatorController? controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;

    /// <summary>Whether clips write the transforms. Off, the state machine and events still run.</summary>
    public bool ApplyPose = true;

    /// <summary>Keep playback and parameter values when switched off (by default they are reset).</summary>
    public bool KeepStateOnDisable;

    [NonSerialized] private AnimatorController? runtimeFor;
    [NonSerialized] private Slot[] values = Array.Empty<Slot>();
    [NonSerialized] private Binding[] bindings = Array.Empty<Binding>();
    [NonSerialized] private int current = -1;
    [NonSerialized] private double time;    // clip seconds into the current state, not wrapped
    [NonSerialized] private double cursor;  // events up to this clip time have fired
    [NonSerialized] private int from = -1;  // the state being blended out, or -1
    [NonSerialized] private double fromTime, blendElapsed, blendDuration;
    [NonSerialized] private int generation; // moves when playback is changed from outside
    [NonSerialized] private bool warnedNoController;
    [NonSerialized] private int liveSlot = -1;
    [NonSerialized] private AnimationSystem? system;

    private struct Slot
    {
        public float F;
        public int I; // int value; 1/0 for bools and triggers
    }

    private struct Binding
    {
        public AnimationClip? Clip;
        public int Version;
        public Transform?[]? Targets;
    }

    int ILiveListItem.LiveSlot { get => liveSlot; set => liveSlot = value; }

    /// <summary>
    /// The state machine played. Changing it starts the new controller's default state from its
    /// beginning; parameters whose name and type exist in both controllers keep their values
    /// (bools, floats and ints; pending triggers are dropped), the others take the new defaults.
    /// Setting the controller already in use changes nothing.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            var old = runtimeFor;
            var oldValues = values;
            controller = value;
            generation++;
            if (old is null || value is null) { runtimeFor = null; return; }
            InitRuntime(value);
            CarryParameters(old, oldValues, value);
        }
    }

    /// <summary>FNV-1a (32 bits) over the UTF-16 code units of <paramref name="name"/>: the id of a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    // ---- playback queries ----------------------------------------------------------------------

    /// <summary>The state playing (during a blend, the one blended in), or null without a controller.</summary>
    public AnimatorState? CurrentState => EnsureRuntime() && current >= 0 ? runtimeFor!.states[current] : null;

    public string? CurrentStateName => CurrentState?.Name;

    public bool IsInState(string stateName) => CurrentState is { } s && s.Name == stateName;

    /// <summary>True while the pose of the state left is still being blended out.</summary>
    public bool IsInTransition => EnsureRuntime() && from >= 0;

    /// <summary>Clip seconds into the current state, counting every pass of a looping clip.</summary>
    public float StateTime => CurrentState is null ? 0f : (float)time;

    /// <summary>
    /// Progress through the current state: 0 at its start, 1 at the end of its clip's first pass,
    /// 2.5 halfway through the third pass of a looping clip. It keeps growing past 1 for a clip
    /// that does not loop (whose pose holds at its end).
    /// </summary>
    public float NormalizedTime => CurrentState is { } s ? (float)(time / TimingLength(s)) : 0f;

    // ---- parameters ----------------------------------------------------------------------------

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    public bool HasParameter(string name) => controller?.FindParameter(name) is not null;

    private void SetBool(int id, bool value, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Bool);
        if (i >= 0) values[i].I = value ? 1 : 0;
    }

    private bool GetBool(int id, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Bool);
        return i >= 0 && values[i].I != 0;
    }

    private void SetFloat(int id, float value, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Float);
        if (i >= 0) values[i].F = value;
    }

    private float GetFloat(int id, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Float);
        return i >= 0 ? values[i].F : 0f;
    }

    private void SetInteger(int id, int value, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Int);
        if (i >= 0) values[i].I = value;
    }

    private int GetInteger(int id, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Int);
        return i >= 0 ? values[i].I : 0;
    }

    private void SetTriggerValue(int id, bool set, string? name)
    {
        int i = Find(id, name, AnimatorParameterType.Trigger);
        if (i >= 0) values[i].I = set ? 1 : 0;
    }

    /// <summary>
    /// The index of a parameter of the wanted type, or -1 (reported once per controller and id).
    /// A bool and a trigger answer each other's calls: both are one flag.
    /// </summary>
    private int Find(int id, string? name, AnimatorParameterType type)
    {
        if (!EnsureRuntime())
        {
            if (!warnedNoController)
            {
                warnedNoController = true;
                Log.Warn($"animator on '{GameObject.Name}' has no controller; parameter '{name ?? id.ToString()}' ignored");
            }
            return -1;
        }
        var c = runtimeFor!;
        int i = c.ParameterIndex(id);
        if (i >= 0)
        {
            var have = c.parameters[i].Type;
            bool flag = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            if (have == type || (flag && have is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)) return i;
        }
        if (c.reportedParameters.Add(id))
        {
            string what = name is null ? $"with id {id}" : $"'{name}'";
            Log.Warn(i < 0
                ? $"controller '{c.Name}' has no parameter {what}; ignored (on '{GameObject.Name}')"
                : $"parameter {what} of controller '{c.Name}' is a {c.parameters[i].Type}, not a {type}; ignored (on '{GameObject.Name}')");
        }
        return -1;
    }

    // ---- playing ---------------------------------------------------------------------------------

    /// <summary>Cuts to a state at a normalized time (0 = its start); an event at that time fires on the next advance.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName, 0f);

    public void Play(int stateNameHash, float normalizedTime = 0f) => Play(stateNameHash, normalizedTime, null, 0f);

    /// <summary>Starts a state and blends its pose in over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName, duration);

    private void Play(int hash, float normalizedTime, string? name, float duration)
    {
        if (!EnsureRuntime())
        {
            Log.Warn($"animator on '{GameObject.Name}' has no controller; cannot play '{name ?? hash.ToString()}'");
            return;
        }
        var c = runtimeFor!;
        var s = c.FindState(hash);
        if (s is null)
        {
            if (c.reportedStates.Add(hash)) Log.Warn($"controller '{c.Name}' has no state '{name ?? hash.ToString()}'; not played (on '{GameObject.Name}')");
            return;
        }
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) normalizedTime = 0f;
        Enter(s.Index, normalizedTime, float.IsFinite(duration) ? duration : 0f);
        generation++;
    }

    /// <summary>Looks the clips' transform paths up again (after parts were added, renamed or moved).</summary>
    public void Rebind()
    {
        for (int i = 0; i < bindings.Length; i++) bindings[i] = default;
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        system = GameObject.world.GetSystem<AnimationSystem>();
        system.Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
        if (!KeepStateOnDisable)
        {
            runtimeFor = null;
            generation++;
        }
    }

    // ---- advancing -------------------------------------------------------------------------------

    /// <summary>Readies the per-animator playback for the controller; false when there is nothing to play.</summary>
    private bool EnsureRuntime()
    {
        var c = controller;
        if (c is null) return false;
        if (!ReferenceEquals(runtimeFor, c)) InitRuntime(c);
        else
        {
            // the controller may have grown since
            if (values.Length < c.parameters.Count) GrowParameters(c);
            if (bindings.Length < c.states.Count) Array.Resize(ref bindings, c.states.Count);
        }
        if (current < 0 && c.DefaultState is { } d) Enter(d.Index, 0f, 0f);
        return true;
    }

    private void InitRuntime(AnimatorController c)
    {
        runtimeFor = c;
        values = new Slot[c.parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = Default(c.parameters[i]);
        bindings = new Binding[c.states.Count];
        current = -1;
        from = -1;
        time = cursor = 0;
        if (c.DefaultState is { } d) Enter(d.Index, 0f, 0f);
    }

    private void GrowParameters(AnimatorController c)
    {
        int old = values.Length;
        Array.Resize(ref values, c.parameters.Count);
        for (int i = old; i < values.Length; i++) values[i] = Default(c.parameters[i]);
    }

    private static Slot Default(AnimatorParameter p) => p.Type switch
    {
        AnimatorParameterType.Float => new Slot { F = p.DefaultFloat },
        AnimatorParameterType.Int => new Slot { I = p.DefaultInt },
        AnimatorParameterType.Bool => new Slot { I = p.DefaultBool ? 1 : 0 },
        _ => default,
    };

    private void CarryParameters(AnimatorController old, Slot[] oldValues, AnimatorController now)
    {
        for (int i = 0; i < oldValues.Length && i < old.parameters.Count; i++)
        {
            var p = old.parameters[i];
            if (p.Type == AnimatorParameterType.Trigger) continue;
            int j = now.ParameterIndex(p.Id);
            if (j >= 0 && now.parameters[j].Type == p.Type && now.parameters[j].Name == p.Name) values[j] = oldValues[i];
        }
    }

    private void Enter(int state, double normalizedTime, float blend)
    {
        var s = runtimeFor!.states[state];
        if (blend > 0f && current >= 0)
        {
            from = current;
            fromTime = time;
            blendElapsed = 0;
            blendDuration = blend;
        }
        else from = -1;
        current = state;
        time = normalizedTime * TimingLength(s);
        cursor = time - Slack; // an event right at the start fires
    }

    private static double TimingLength(AnimatorState s) => s.Clip is { Length: > 0f } clip ? clip.Length : 1.0;

    private double Rate(AnimatorState s)
    {
        double r = s.Speed;
        int p = s.SpeedParameterIndex;
        if (p >= 0) r *= values[p].F;
        return r > 0 ? r : 0; // also NaN
    }

    /// <summary>One frame: transitions, time, events, pose. Called by the animation system.</summary>
    internal void Advance(float dt)
    {
        if (!EnsureRuntime() || current < 0) return;
        int gen = generation;
        double remaining = (double)dt * Speed;
        if (!(remaining > 0)) remaining = 0;

        TryTransition();
        for (int step = 0; remaining > 0 && step < MaxStepsPerFrame; step++)
        {
            var s = runtimeFor!.states[current];
            double rate = Rate(s);
            if (rate <= 0)
            {
                AdvanceBlend(remaining);
                break;
            }
            double start = time, end = time + remaining * rate;
            double gate = NextExitGate(s, start, end);
            bool atGate = gate < double.PositiveInfinity;
            double segEnd = atGate ? Math.Max(gate, start) : end;
            double used = atGate ? Math.Min(remaining, (segEnd - start) / rate) : remaining;

            if (!FireEvents(s, segEnd, gen))
            {
                // an event handler changed the playback (played a state, swapped the controller,
                // switched the animator off): what it set stands, the rest of this frame is dropped
                if (IsActiveAndEnabled) WritePose();
                return;
            }
            time = segEnd;
            AdvanceBlend(used);
            remaining -= used;
            if (!atGate) break;
            TryTransition();
        }
        WritePose();
    }

    /// <summary>The earliest exit time of a transition out of <paramref name="s"/> passed in (start, end], or infinity.</summary>
    private double NextExitGate(AnimatorState s, double start, double end)
    {
        double len = TimingLength(s), best = double.PositiveInfinity;
        var any = runtimeFor!.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.HasExitTime || (t.Destination.Index == current && !t.CanTransitionToSelf)) continue;
            Consider(t.ExitTime * len);
        }
        var own = s.transitions;
        for (int i = 0; i < own.Count; i++)
            if (own[i].HasExitTime) Consider(own[i].ExitTime * len);
        return best;

        void Consider(double g)
        {
            if (g > start + Slack && g <= end + Slack && g < best) best = g;
        }
    }

    /// <summary>Takes the first transition whose exit time is reached and whose conditions hold.</summary>
    private bool TryTransition()
    {
        var c = runtimeFor!;
        var s = c.states[current];
        double len = TimingLength(s);
        var any = c.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination.Index == current && !t.CanTransitionToSelf) continue;
            if (Ready(t, len)) { Take(t); return true; }
        }
        var own = s.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(own[i], len)) { Take(own[i]); return true; }
        return false;
    }

    private bool Ready(AnimatorTransition t, double len)
    {
        if (t.HasExitTime && time < t.ExitTime * len - Slack) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var k = conds[i];
            var v = values[k.Parameter.Index];
            bool holds = k.Mode switch
            {
                AnimatorConditionMode.If => v.I != 0,
                AnimatorConditionMode.IfNot => v.I == 0,
                AnimatorConditionMode.Greater => k.Parameter.Type == AnimatorParameterType.Float ? v.F > k.Threshold : v.I > k.Threshold,
                AnimatorConditionMode.Less => k.Parameter.Type == AnimatorParameterType.Float ? v.F < k.Threshold : v.I < k.Threshold,
                AnimatorConditionMode.Equals => v.I == (int)k.Threshold,
                AnimatorConditionMode.NotEqual => v.I != (int)k.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
            if (conds[i].Parameter.Type == AnimatorParameterType.Trigger) values[conds[i].Parameter.Index].I = 0;
        Enter(t.Destination.Index, t.Offset, t.Duration);
    }

    private void AdvanceBlend(double used)
    {
        if (from < 0) return;
        blendElapsed += used;
        fromTime += used * Rate(runtimeFor!.states[from]);
        if (blendElapsed >= blendDuration) from = -1;
    }

    /// <summary>
    /// Fires the events of the current clip in (cursor, until]; returns false when a handler changed
    /// the playback, which ends the frame's advance.
    /// </summary>
    private bool FireEvents(AnimatorState s, double until, int gen)
    {
        double lo = cursor, hi = until + Slack;
        var clip = s.Clip;
        if (clip is null || clip.EventList.Count == 0 || !(hi > lo))
        {
            if (hi > cursor) cursor = hi;
            return true;
        }
        var events = clip.EventList;
        double segEnd = until;
        if (clip.Looping && clip.Length > 0f)
        {
            double len = clip.Length;
            long first = Math.Max(0L, (long)Math.Floor(lo / len));
            long last = (long)Math.Floor(hi / len);
            for (long k = first; k <= last; k++)
            {
                double offset = k * len;
                for (int i = 0; i < events.Count; i++)
                {
                    double at = offset + events[i].Time;
                    if (at <= lo || at > hi) continue;
                    if (!Fire(events[i], at, clip, gen)) return false;
                }
            }
        }
        else
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].Time;
                if (at <= lo || at > hi) continue;
                if (!Fire(events[i], at, clip, gen)) return false;
            }
        }
        time = segEnd;
        cursor = hi;
        return true;
    }

    private bool Fire(AnimationEvent e, double at, AnimationClip clip, int gen)
    {
        time = Math.Max(at, time); // handlers read the event's moment (never earlier than the step's start)
        cursor = at;
        var go = GameObject;
        var comps = go.components;
        bool taken = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Receives(comps[i], out var b)) continue;
            var handler = AnimationEventBinder.Find(b.GetType(), e.FunctionName);
            if (handler is null) continue;
            taken = true;
            try { handler(b, e); }
            catch (Exception ex)
            {
                Log.Error($"animation event '{e.FunctionName}' of clip '{clip.Name}' on '{go.Name}' failed in {b.GetType().Name}: {ex}");
            }
        }
        if (!taken) AnimationEventBinder.ReportMissing(go, e, clip);
        return generation == gen && IsActiveAndEnabled && !destroyed;
    }

    // ---- pose ------------------------------------------------------------------------------------

    private void WritePose()
    {
        if (!ApplyPose || !EnsureRuntime() || current < 0) return;
        if (from >= 0 && blendDuration > 0)
        {
            Sample(from, fromTime, 1f);
            Sample(current, time, (float)Math.Clamp(blendElapsed / blendDuration, 0, 1));
        }
        else Sample(current, time, 1f);
    }

    private void Sample(int state, double stateTime, float weight)
    {
        var s = runtimeFor!.states[state];
        var clip = s.Clip;
        if (clip is null) return;
        var targets = Targets(state, clip);
        float t = (float)(clip.Looping && clip.Length > 0f ? stateTime - Math.Floor(stateTime / clip.Length) * clip.Length : Math.Min(stateTime, clip.Length));
        var curves = clip.CurveList;
        for (int i = 0; i < curves.Count && i < targets.Length; i++)
        {
            var tr = targets[i];
            if (tr is null || tr.destroyed) continue;
            var c = curves[i];
            switch (c.Property)
            {
                case CurveProperty.Position:
                {
                    var v = c.EvaluateVector(t);
                    tr.LocalPosition = weight >= 1f ? v : Vector3.Lerp(tr.LocalPosition, v, weight);
                    break;
                }
                case CurveProperty.Rotation:
                {
                    var q = c.EvaluateRotation(t);
                    tr.LocalRotation = weight >= 1f ? q : Quaternion.Slerp(tr.LocalRotation, q, weight);
                    break;
                }
                default:
                {
                    var v = c.EvaluateVector(t);
                    tr.LocalScale = weight >= 1f ? v : Vector3.Lerp(tr.LocalScale, v, weight);
                    break;
                }
            }
        }
    }

    private Transform?[] Targets(int state, AnimationClip clip)
    {
        ref var b = ref bindings[state];
        if (!Bound(in b, clip)) Bind(ref b, clip, playing: true);
        return b.Targets!;
    }

    /// <summary>
    /// Looks up now, for every state of the controller in play not looked up yet, the parts its
    /// clip animates, as the state would the first time it plays: a crowd that changes state
    /// together (a battle's first step, its end) then looks nothing up in that frame. A state whose
    /// clip names a part this object does not have (yet) is left to look when it plays. The
    /// methods the clips' events call are found too.
    /// </summary>
    public void BindStates()
    {
        var c = controller;
        if (c is null || !ReferenceEquals(runtimeFor, c) || bindings.Length < c.states.Count) return;
        for (int s = 0; s < c.states.Count; s++)
        {
            if (c.states[s].Clip is not { } clip) continue;
            if (!Bound(in bindings[s], clip)) Bind(ref bindings[s], clip, playing: false);
            FindReceivers(clip);
        }
    }

    /// <summary>
    /// Finds the methods the clip's events call on the behaviours here now (each found once per
    /// class and name for the whole program), as the first event would: looking a method up by
    /// name and making its call costs milliseconds, which a battle's first shots would otherwise pay.
    /// </summary>
    private void FindReceivers(AnimationClip clip)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        var comps = GameObject.components;
        for (int i = 0; i < events.Count; i++)
            for (int k = 0; k < comps.Count; k++)
                if (Receives(comps[k], out var b)) AnimationEventBinder.Find(b.GetType(), events[i].FunctionName);
    }

    /// <summary>Whether <paramref name="c"/> is one of the behaviours this animator's events are sent to.</summary>
    private bool Receives(Component c, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Behaviour? b)
    {
        b = c as Behaviour;
        return b is not null && !b.destroyed && !ReferenceEquals(b, this);
    }

    private static bool Bound(in Binding b, AnimationClip clip) => b.Targets is not null && ReferenceEquals(b.Clip, clip) && b.Version == clip.Version;

    /// <summary>
    /// Finds the part each curve of <paramref name="clip"/> animates. For a state that plays, a
    /// missing part is reported and its curve skipped; looked up ahead, it leaves the state unbound.
    /// </summary>
    private void Bind(ref Binding b, AnimationClip clip, bool playing)
    {
        var curves = clip.CurveList;
        var targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            string path = curves[i].Path;
            targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (targets[i] is not null) continue;
            if (!playing) return;
            MissingPath(clip, path);
        }
        b = new Binding { Clip = clip, Version = clip.Version, Targets = targets };
    }

    private static readonly HashSet<(AnimationClip, string)> reportedPaths = new();

    private void MissingPath(AnimationClip clip, string path)
    {
        lock (reportedPaths)
        {
            if (!reportedPaths.Add((clip, path))) return;
        }
        Log.Warn($"clip '{clip.Name}' animates '{path}', which '{GameObject.Name}' does not have; that curve is skipped");
    }
}
