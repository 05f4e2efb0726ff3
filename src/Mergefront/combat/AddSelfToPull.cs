using System.Collections;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Routines;

namespace Mergefront.Combat;

/// <summary>Sends its own effect back to the battle's pool a fixed time after it is switched on.</summary>
public sealed class AddSelfToPull : Behaviour
{
    public float defaultTime = 1.5f;

    [NonSerialized] private DelayedCall? returnPause;

    protected override void OnEnable() => DelayedCall.Start(ref returnPause, this, defaultTime, static b => ((AddSelfToPull)b).ReturnNow());

    /// <summary>Makes the wait for its return to the pool ahead of the effect's first showing.</summary>
    internal void ReadyForPool() => DelayedCall.Prepare(ref returnPause, this);

    private void ReturnNow()
    {
        var reg = Controller.self;
        var pool = reg ? reg.pullerController : null;
        if (pool) pool.RestockToPull(GameObject, -1f);
    }
}
