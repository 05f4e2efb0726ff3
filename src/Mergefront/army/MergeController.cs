using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Army;

/// <summary>One tier of a unit type: the group template of each generation.</summary>
public sealed class MergeUnit
{
    public int tireNumber;
    public List<GameObject> unityGenList = new();
}

/// <summary>One catalogue entry: a unit type.</summary>
public sealed class mergeGen
{
    public string unitID = "";
    public Texture2D? unitIcon;
    public UnitDefination unitDefination = new();
    public List<MergeUnit> unitTireList = new();
    public List<Material> playerMat = new();
    public List<Material> enemyMat = new();
    public string unitNameForCard = "";
    public bool isFlyable;
}

/// <summary>The unit catalogue; its order is the order random purchases draw from.</summary>
[ExecutionOrder(-800)]
public sealed class MergeController : Behaviour
{
    public const string tire = "TIRE_";

    public List<mergeGen> unitList = new();
    public Material? goldMat;
    public Texture2D? coinIcon;

    protected override void Awake()
    {
        var store = World.Current.Store;
        foreach (var u in unitList)
            if (!store.HasKey(tire + u.unitID)) store.SetInt(tire + u.unitID, 0);
    }

    public mergeGen? GetThisUnit(string id)
    {
        foreach (var u in unitList)
            if (string.Equals(u.unitID, id, StringComparison.Ordinal)) return u;
        return null;
    }

    public bool IsThisUnitFlyable(string id) => GetThisUnit(id)?.isFlyable ?? false;

    public Texture2D? GetThisUnitIcon(string id) => GetThisUnit(id)?.unitIcon;

    public int GetUnitIndex(string id)
    {
        for (int i = 0; i < unitList.Count; i++)
            if (string.Equals(unitList[i].unitID, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    public Material? GetMaterial(bool isPlayer, string id, int specificMatIndx)
    {
        var u = GetThisUnit(id);
        if (u is null) return null;
        var list = isPlayer ? u.playerMat : u.enemyMat;
        return specificMatIndx >= 0 && specificMatIndx < list.Count ? list[specificMatIndx] : null;
    }

    public int GetUnitUnlockedTire(string unitID) => World.Current.Store.GetInt(tire + unitID, 0);

    /// <summary>The generation-<paramref name="generation"/> group template of a type, or null.</summary>
    public GameObject? GetTemplate(string id, int generation)
    {
        var u = GetThisUnit(id);
        if (u is null || u.unitTireList.Count == 0) return null;
        var gens = u.unitTireList[0].unityGenList;
        if (generation < 0 || generation >= gens.Count) return null;
        // a group's fighters may still wait to be built: whoever asks for the template gets them
        DeferredTemplates.Fill(gens[generation]);
        return gens[generation];
    }

    /// <summary>Last generation index a type can reach, or −1.</summary>
    public int GetTopGeneration(string id)
    {
        var u = GetThisUnit(id);
        if (u is null || u.unitTireList.Count == 0) return -1;
        return u.unitTireList[0].unityGenList.Count - 1;
    }
}
