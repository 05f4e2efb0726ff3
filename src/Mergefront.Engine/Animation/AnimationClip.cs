using System.Numerics;

namespace Mergefront.Engine.Animation;

/// <summary>Which local value of a transform a curve drives.</summary>
public enum CurveProperty { Position, Rotation, Scale }

/// <summary>A key of a position, scale or Euler-rotation curve: a clip time in seconds and a value.</summary>
public readonly record struct Vector3Key(float Time, Vector3 Value);

/// <summary>A key of a rotation curve: a clip time in seconds and a rotation.</summary>
public readonly record struct QuaternionKey(float Time, Quaternion Value);

/// <summary>
/// The keys of one local property (position, rotation or scale) of one transform, found by its
/// path below the animator's object ("" is the object itself, "body/arm" walks down by names).
/// Values between keys are interpolated linearly (rotations by slerp); before the first key the
/// first value holds, after the last the last.
/// </summary>
public sealed class TransformCurve
{
    internal readonly float[] times;
    internal readonly Vector3[] vectors;
    internal readonly Quaternion[] rotations;

    internal TransformCurve(string path, CurveProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        Path = path;
        Property = property;
        this.times = times;
        this.vectors = vectors;
        this.rotations = rotations;
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public int KeyCount => times.Length;
    public float KeyTime(int index) => times[index];

    /// <summary>The position or scale at a clip time (not for rotation curves).</summary>
    public Vector3 EvaluateVector(float time)
    {
        if (Property == CurveProperty.Rotation) throw new InvalidOperationException("a rotation curve has no vector values");
        int i = Segment(time, out float u);
        return i < 0 ? vectors[~i] : Vector3.Lerp(vectors[i - 1], vectors[i], u);
    }

    /// <summary>The rotation at a clip time (rotation curves only).</summary>
    public Quaternion EvaluateRotation(float time)
    {
        if (Property != CurveProperty.Rotation) throw new InvalidOperationException("only a rotation curve has rotation values");
        int i = Segment(time, out float u);
        return i < 0 ? rotations[~i] : Quaternion.Slerp(rotations[i - 1], rotations[i], u);
    }

    /// <summary>
    /// The key after <paramref name="time"/> and the blend towards it; or the complement of the
    /// one key whose value holds (before the first key, after the last, or a single key).
    /// </summary>
    private int Segment(float time, out float u)
    {
        u = 0f;
        var t = times;
        int last = t.Length - 1;
        if (last == 0 || !(time > t[0])) return ~0; // also NaN
        if (time >= t[last]) return ~last;
        int hi;
        if (last < 8)
        {
            hi = 1;
            while (t[hi] < time) hi++;
        }
        else
        {
            int lo = 0; hi = last; // t[lo] < time <= t[hi]
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (t[mid] < time) lo = mid; else hi = mid;
            }
        }
        u = (time - t[hi - 1]) / (t[hi] - t[hi - 1]);
        return hi;
    }
}

/// <summary>
/// A named call at a clip time. When the playing clip passes the time, the animator calls the
/// method of that name on the behaviours of its object, with the argument that method takes
/// (<see cref="FloatParameter"/>, <see cref="IntParameter"/>, <see cref="StringParameter"/> or
/// this event itself). Shared by every animator that plays the clip, so it cannot be changed.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(functionName);
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "an event time must be a finite, non-negative clip time");
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public string StringParameter { get; init => field = value ?? ""; } = "";

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>
/// A keyframe animation asset: a length, a looping flag, curves on named transforms and events.
/// A plain shared object: every animator and every clone of an animated object plays the same
/// instance, none of them owns it. Build it once (the content loader does) and then leave it be;
/// changes made later are picked up, but they are not meant for every frame.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> curves = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool looping = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip length must be a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
        Looping = looping;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass through the clip.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; one that does not holds its last pose.</summary>
    public bool Looping { get; set; }

    public IReadOnlyList<TransformCurve> Curves => curves;

    /// <summary>The events in time order (events at the same time in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Bumped by every change of curves; animators re-bind their transforms when it moves.</summary>
    internal int Version { get; private set; }

    internal List<TransformCurve> CurveList => curves;
    internal List<AnimationEvent> EventList => events;

    /// <summary>Sets (or replaces) the local-position curve of the transform at <paramref name="path"/>.</summary>
    public AnimationClip SetPosition(string path, params Vector3Key[] keys) => SetVectors(path, CurveProperty.Position, keys);

    /// <summary>Sets (or replaces) the local-scale curve of the transform at <paramref name="path"/>.</summary>
    public AnimationClip SetScale(string path, params Vector3Key[] keys) => SetVectors(path, CurveProperty.Scale, keys);

    /// <summary>Sets (or replaces) the local-rotation curve of the transform at <paramref name="path"/>.</summary>
    public AnimationClip SetRotation(string path, params QuaternionKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var times = new float[keys.Length];
        var values = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = Quaternion.Normalize(keys[i].Value);
            if (!float.IsFinite(values[i].W)) throw new ArgumentException($"rotation key {i} of '{path}' is not a rotation", nameof(keys));
        }
        return Add(path, CurveProperty.Rotation, times, Array.Empty<Vector3>(), values);
    }

    /// <summary>
    /// Sets the local-rotation curve from Euler angles in degrees (roll, then pitch, then yaw, as
    /// <see cref="Quat.Euler(Vector3)"/>). Keys are turned into rotations and slerped the short way,
    /// so a half turn or more between two keys needs a key in between.
    /// </summary>
    public AnimationClip SetEulerRotation(string path, params Vector3Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var q = new QuaternionKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) q[i] = new QuaternionKey(keys[i].Time, Quat.Euler(keys[i].Value));
        return SetRotation(path, q);
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Time > Length) throw new ArgumentOutOfRangeException(nameof(e), e.Time, $"event '{e.FunctionName}' lies after the end of clip '{Name}' ({Length} s)");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    private AnimationClip SetVectors(string path, CurveProperty property, Vector3Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var times = new float[keys.Length];
        var values = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            var v = keys[i].Value;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"key {i} of the {property} curve of '{path}' is not a finite value", nameof(keys));
            values[i] = v;
        }
        return Add(path, property, times, values, Array.Empty<Quaternion>());
    }

    private AnimationClip Add(string path, CurveProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (times.Length == 0) throw new ArgumentException($"the {property} curve of '{path}' in clip '{Name}' has no keys");
        for (int i = 0; i < times.Length; i++)
        {
            float t = times[i];
            if (!float.IsFinite(t) || t < 0f || t > Length)
                throw new ArgumentOutOfRangeException(nameof(times), t, $"key {i} of the {property} curve of '{path}' lies outside clip '{Name}' (0..{Length} s)");
            if (i > 0 && t < times[i - 1])
                throw new ArgumentException($"the keys of the {property} curve of '{path}' in clip '{Name}' are not in time order");
        }
        var curve = new TransformCurve(path, property, times, vectors, rotations);
        int existing = curves.FindIndex(c => c.Path == path && c.Property == property);
        if (existing >= 0) curves[existing] = curve; else curves.Add(curve);
        Version++;
        return this;
    }

    public override string ToString() => Name;
}
