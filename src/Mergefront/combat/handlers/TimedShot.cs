using Mergefront.Engine;
using Mergefront.Engine.Routines;

namespace Mergefront.Combat;

/// <summary>
/// A gunman's timed attack: it waits, fires (the callback says whether the attack goes on), waits
/// the pause after the shot and then ends the attack. What the attack loaded when it began rides
/// along as <c>load</c>, so later attacks loading more do not change what this one fires.
/// </summary>
internal sealed class TimedShot : RoutineBody
{
    private static readonly Func<TimedShot> make = static () => new TimedShot();
    private Func<Behaviour, object?, bool> fire = null!;
    private Action<Behaviour> end = null!;
    private WaitForSeconds? wait, after;
    private object? load;
    private Behaviour owner = null!;

    public static Routine Start(ref TimedShot? slot, Behaviour owner, object? load, float seconds, WaitForSeconds after,
        Func<Behaviour, object?, bool> fire, Action<Behaviour> end)
    {
        var s = Take(ref slot, make);
        s.fire = fire;
        s.end = end;
        s.owner = owner;
        s.load = load;
        s.wait = Waits.For(seconds);
        s.after = after;
        return s.Run(owner);
    }

    /// <summary>
    /// Makes two bodies, their handles and the owner's list of routines ahead of the first attacks:
    /// a kill ends an attack early, and the next one may start while the last still waits out its pause.
    /// </summary>
    public static void Prepare(ref TimedShot? slot, Behaviour owner) => Prepare(ref slot, make, owner, bodies: 2);

    protected override bool Next(out object? w)
    {
        w = null;
        switch (stage++)
        {
            case 0:
                w = wait;
                return true;
            case 1:
                var l = load;
                load = null;
                if (!fire(owner, l)) return false;
                w = after;
                return true;
            default:
                end(owner);
                return false;
        }
    }
}
