/*
 * Holds one group's fighters and merge handler; the hero's group starts its own fighters in Awake,
 * while any other id does nothing there and relies on a call to InitializeThisUnitMergeHandler.
 */
using Mergefront.Combat;
using Mergefront.Engine;

namespace Mergefront.Army;

/// <summary>A unit group: several identical fighters standing together on one cell (or the hero).</summary>
public sealed class UnitDataHandler : Behaviour
{
    public const string HeroUnitId = "MPlayer";

    public string unitID = "";
    public int unitCurrentGeneration;
    public List<CommonView> unitPlayerList = new();
    public MergeHandler? thisUnitMergeHandler;
    public UnitDefination thisUnitDefination = null!;

    protected override void Awake()
    {
        if (unitID == HeroUnitId) InitializeThisUnitMergeHandler(null);
    }

    public void InitializeThisUnitMergeHandler(MergeHandler? mHandler)
    {
        // Null keeps the handler already set, so Awake's call only initializes fighters.
        if (mHandler) thisUnitMergeHandler = mHandler;
        foreach (var cv in unitPlayerList)
            if (cv) cv.DoInitializeAll();
    }
}
