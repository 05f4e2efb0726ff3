/*
 * Fills a fighter's targetOpponentList so that slot 0 holds the opponent to attack. Start builds
 * the list once for fighters other than the hero, and later calls to UpdateOpponentList rebuild it
 * from the controller's lists. For the hero, FixedUpdate keeps closeEnemy up to date from a box
 * cast, and the next rebuild puts that fighter in slot 0. InitializePlayer must have set the owner
 * first, or both paths do nothing.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// Target selection: rebuilds the fighter's opponent list with the nearest live opponent first,
/// optionally a random one; for the hero, a box cast along its facing picks what it is turned to.
/// </summary>
public sealed class PlayerView : Behaviour
{
    /// <summary>Half size of the hero's box cast on every axis.</summary>
    public const float HeroCastHalfSize = 0.3f;

    public CommonView? playerCommonView;
    /// <summary>
    /// Nearest distance found so far in a rebuild; -1 means nothing is listed yet, so it must be
    /// back at -1 before the next rebuild.
    /// </summary>
    public float tmpDist = -1f;
    [NonSerialized] public List<CommonView> intendedOpponent = new();
    public float dist;
    public RaycastHit hit;
    public int mask = 1 << GameLayers.Enemy;
    public CommonView? closeEnemy;

    public void InitializePlayer(CommonView cView) => playerCommonView = cView;

    protected override void Awake() => tmpDist = -1f;

    protected override void Start()
    {
        if (playerCommonView && !playerCommonView.isThisPlayerSelf) UpdateOpponentList(false);
    }

    public void UpdateOpponentList(bool isRandom)
    {
        var cv = playerCommonView;
        if (!cv) return;
        var list = cv.targetOpponentList;
        // Emptied in place before the controller check, so without a controller the list stays
        // empty rather than stale.
        list.Clear();
        var pc = Controller.self ? Controller.self.playerController : null;
        if (!pc) return;
        intendedOpponent = cv.isThisPlayer || cv.isThisPlayerSelf ? pc.opponentPlayerCommonViewList : pc.playerCommonViewList;
        var here = Transform.Position;
        foreach (var o in intendedOpponent)
        {
            if (!o || o.isDead) continue;
            float d = Vector3.Distance(here, o.Transform.Position);
            if (tmpDist == -1f)
            {
                tmpDist = d;
                list.Add(o);
            }
            else if (d < tmpDist && !ReferenceEquals(list[0], o))
            {
                tmpDist = d;
                var p = list[0];
                list[0] = o;
                list.Add(p);
            }
            else list.Add(o);
        }
        tmpDist = -1f;
        if (isRandom && list.Count > 1)
        {
            int r = Rng.Range(0, list.Count);
            (list[0], list[r]) = (list[r], list[0]);
        }
        // Runs last, so the faced enemy overrides both the nearest and the random pick.
        if (cv.isThisPlayerSelf && closeEnemy && !closeEnemy.isDead)
        {
            if (list.Count > 0) list[0] = closeEnemy;
            else list.Add(closeEnemy);
        }
    }

    protected override void FixedUpdate()
    {
        var cv = playerCommonView;
        if (!cv || !cv.isThisPlayerSelf) return;
        var from = cv.attackPoint ? cv.attackPoint.Position : Transform.Position;
        float range = cv.thisUnitData && cv.thisUnitData.thisUnitDefination is { } sheet ? sheet.maxDistToAttack : 5f;
        var facing = -Transform.Forward;
        if (!Physics.BoxCast(from, new Vector3(HeroCastHalfSize), facing, out hit, Quaternion.Identity, range, mask))
        {
            closeEnemy = null;
            return;
        }
        var u = hit.Collider ? hit.Collider.GetComponent<CommonView>() : null;
        if (!u) return;
        var here = Transform.Position;
        // A tie keeps the current enemy, which also covers hitting the same one again.
        if (closeEnemy && Vector3.Distance(here, closeEnemy.Transform.Position) <= Vector3.Distance(here, u.Transform.Position)) return;
        closeEnemy = u;
    }
}
