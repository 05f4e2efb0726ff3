using System.Collections;
using Mergefront.Engine;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>Sends its own effect back to the battle's pool a fixed time after it is switched on.</summary>
public sealed class AddSelfToPull : Behaviour
{
    public float defaultTime = 1.5f;

    protected override void OnEnable() => StartCoroutine(ReturnLater());

    private IEnumerator ReturnLater()
    {
        yield return new WaitForSeconds(defaultTime);
        var reg = Controller.self;
        var pool = reg ? reg!.pullerController : null;
        if (pool) pool!.RestockToPull(GameObject, -1f);
    }
}
