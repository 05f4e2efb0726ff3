using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;

namespace Mergefront;

/// <summary>
/// The battle's frequent little tweens (a health bar following a hit, a gunman turning to his
/// target, a fallen fighter greying out, held in place and its mount sinking), kept as reusable objects instead of a new engine tween with its closures for every
/// hit. One engine tween that never ends steps them all in the frame's tween pass, in the order
/// they were started, each exactly as the engine steps its own: the start value is read on the
/// first step, the frame's game time is added, the default ease shapes it, the goal is set on the
/// last step, and a tween whose target is gone ends silently. One started after the pass has run
/// in a frame takes its first step in the next frame's pass, as an engine tween made then does.
/// </summary>
internal static class GameTweens
{
    /// <summary>One game-side tween; it returns to its owner (or its free list) when it ends.</summary>
    public abstract class Item
    {
        internal EngineObject? target;
        internal float duration, elapsed;
        internal Ease ease;
        internal bool begun, alive;
        // counts the starts, so that a handle to an earlier start no longer reaches a reused tween
        internal int serial;

        protected Handle Arm(EngineObject target, float seconds)
        {
            serial++;
            this.target = target;
            duration = seconds > 0f ? seconds : 0f;
            elapsed = 0f;
            ease = Tween.DefaultEase;
            begun = false;
            alive = true;
            Add(this);
            return new Handle(this, serial);
        }

        /// <summary>Reads the start value.</summary>
        protected abstract void Begin();

        /// <summary>Sets the value for the eased progress <paramref name="e"/> (exactly 1 on the last step).</summary>
        protected abstract void Apply(float e);

        /// <summary>The tween has reached its goal: called right after its last step, as an engine tween's completion.</summary>
        protected virtual void Completed() { }

        /// <summary>The tween has ended (finished, killed or lost its target).</summary>
        protected virtual void Ended() { }

        internal bool Step(float dt)
        {
            if (!alive) return false;
            if (!EngineObject.Alive(target)) { alive = false; return false; }
            if (!begun) { begun = true; Begin(); }
            elapsed += dt;
            float t = duration <= 0f ? 1f : MathF.Min(1f, elapsed / duration);
            Apply(t >= 1f ? 1f : Easing.Evaluate(ease, t, Easing.DefaultOvershoot));
            if (t >= 1f)
            {
                alive = false;
                Completed();
                return false;
            }
            return true;
        }

        internal void Finish()
        {
            target = null;
            Ended();
        }
    }

    /// <summary>What the starter keeps of a tween: enough to kill it, and only the start it was given for.</summary>
    public readonly struct Handle(Item? item, int serial)
    {
        public bool IsActive => item is not null && item.serial == serial && item.alive;

        /// <summary>Ends the tween where it is, as a kill of an engine tween does.</summary>
        public void Kill()
        {
            if (IsActive) item!.alive = false;
        }
    }

    /// <summary>An image's fill amount towards a goal (a health bar); taken from a free list.</summary>
    public sealed class Fill : Item
    {
        private static readonly Stack<Fill> free = new();
        private Image? image;
        private float from, to;

        public static Handle Start(Image image, float goal, float seconds)
        {
            var fill = free.Count > 0 ? free.Pop() : new Fill();
            fill.image = image;
            fill.to = goal;
            return fill.Arm(image, seconds);
        }

        protected override void Begin() => from = image!.FillAmount;
        protected override void Apply(float e) => image!.FillAmount = e == 1f ? to : from + (to - from) * e;

        protected override void Ended()
        {
            image = null;
            free.Push(this);
        }
    }

    /// <summary>A transform's world rotation the shortest way to a goal; taken from a free list.</summary>
    public sealed class Turn : Item
    {
        private static readonly Stack<Turn> free = new();
        private Transform? t;
        private Quaternion from, to;

        public static Handle Start(Transform t, Quaternion goal, float seconds)
        {
            var turn = free.Count > 0 ? free.Pop() : new Turn();
            turn.t = t;
            turn.to = goal;
            return turn.Arm(t, seconds);
        }

        protected override void Begin() => from = t!.Rotation;
        protected override void Apply(float e) => t!.Rotation = e == 1f ? to : Quaternion.Normalize(Quaternion.Slerp(from, to, e));

        protected override void Ended()
        {
            t = null;
            free.Push(this);
        }
    }

    /// <summary>
    /// A transform's world position towards a goal, set only where it differs (a fallen fighter
    /// held where it fell while its parts fly); at the goal it switches <c>then</c> off, if that
    /// is still there. Bound to <c>owner</c>; taken from a free list.
    /// </summary>
    public sealed class Hold : Item
    {
        private static readonly Stack<Hold> free = new();
        private Transform? t;
        private Collider? then;
        private Vector3 from, to;

        public static Handle Start(EngineObject owner, Transform t, Vector3 goal, float seconds, Collider? then)
        {
            var hold = free.Count > 0 ? free.Pop() : new Hold();
            hold.t = t;
            hold.to = goal;
            hold.then = then;
            return hold.Arm(owner, seconds);
        }

        protected override void Begin() => from = t!.Position;

        protected override void Apply(float e)
        {
            var p = e == 1f ? to : from + (to - from) * e;
            if (t!.Position != p) t.Position = p;
        }

        protected override void Completed()
        {
            if (then) then!.Enabled = false;
        }

        protected override void Ended()
        {
            t = null;
            then = null;
            free.Push(this);
        }
    }

    /// <summary>A transform's world height towards a goal (a fallen rider's mount sinking); taken from a free list.</summary>
    public sealed class MoveY : Item
    {
        private static readonly Stack<MoveY> free = new();
        private Transform? t;
        private float from, to;

        public static Handle Start(Transform t, float goal, float seconds)
        {
            var move = free.Count > 0 ? free.Pop() : new MoveY();
            move.t = t;
            move.to = goal;
            return move.Arm(t, seconds);
        }

        protected override void Begin() => from = t!.Position.Y;

        protected override void Apply(float e)
        {
            var p = t!.Position;
            p.Y = e == 1f ? to : from + (to - from) * e;
            t.Position = p;
        }

        protected override void Ended()
        {
            t = null;
            free.Push(this);
        }
    }

    /// <summary>A float property of a material towards a goal, bound to the object it belongs to; taken from a free list.</summary>
    public sealed class MaterialFloat : Item
    {
        private static readonly Stack<MaterialFloat> free = new();
        private Material? m;
        private string property = "";
        private float from, to;

        public static Handle Start(Material m, string property, float goal, float seconds, EngineObject owner)
        {
            var fade = free.Count > 0 ? free.Pop() : new MaterialFloat();
            fade.m = m;
            fade.property = property;
            fade.to = goal;
            return fade.Arm(owner, seconds);
        }

        protected override void Begin() => from = m!.GetFloat(property);
        protected override void Apply(float e) => m!.SetFloat(property, e == 1f ? to : from + (to - from) * e);

        protected override void Ended()
        {
            m = null;
            free.Push(this);
        }
    }

    /// <summary>A colour property of a material towards a goal, bound to the object it belongs to; taken from a free list.</summary>
    public sealed class MaterialColor : Item
    {
        private static readonly Stack<MaterialColor> free = new();
        private Material? m;
        private string property = "";
        private Color from, to;

        public static Handle Start(Material m, string property, Color goal, float seconds, EngineObject owner)
        {
            var fade = free.Count > 0 ? free.Pop() : new MaterialColor();
            fade.m = m;
            fade.property = property;
            fade.to = goal;
            return fade.Arm(owner, seconds);
        }

        protected override void Begin() => from = m!.GetColor(property);

        protected override void Apply(float e) => m!.SetColor(property, e == 1f ? to : new Color(
            from.R + (to.R - from.R) * e, from.G + (to.G - from.G) * e, from.B + (to.B - from.B) * e, from.A + (to.A - from.A) * e));

        protected override void Ended()
        {
            m = null;
            free.Push(this);
        }
    }

    private static readonly List<Item> items = new();
    private static readonly List<Item> added = new();
    private static Tween? driver;
    private static World? driverWorld;
    private static bool running;
    private static readonly Action<float> pass = static _ => Run();

    /// <summary>Forgets every tween of an earlier battle (a new world, or statics reset).</summary>
    public static void Reset()
    {
        items.Clear();
        added.Clear();
        driver = null;
        driverWorld = null;
        running = false;
    }

    public static int Count => items.Count + added.Count;

    /// <summary>The endless engine tween that runs the pass is alive.</summary>
    internal static bool Driving => driver is { IsActive: true };

    private static void Add(Item item)
    {
        var world = World.Current;
        if (!ReferenceEquals(world, driverWorld))
        {
            Reset();
            driverWorld = world;
        }
        // bound to no object: a scene reload ends it, and the next tween started makes a new one
        if (driver is not { IsActive: true }) driver = Tween.Value(null, 0f, 1f, float.PositiveInfinity, pass);
        if (running) added.Add(item); else items.Add(item);
    }

    private static void Run()
    {
        float dt = Time.DeltaTime;
        running = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.alive) continue;
                try { item.Step(dt); }
                catch (Exception e)
                {
                    item.alive = false;
                    Log.Error($"tween on '{item.target?.Name}' failed: {e.Message}");
                }
            }
        }
        finally { running = false; }
        int w = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.alive) items[w++] = item;
            else item.Finish();
        }
        items.RemoveRange(w, items.Count - w);
        if (added.Count > 0)
        {
            items.AddRange(added);
            added.Clear();
        }
    }
}
