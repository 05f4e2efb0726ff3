using Mergefront.Engine;

namespace Mergefront;

/// <summary>The root of a built level: its cells, its enemy groups and their fighters.</summary>
public sealed class LevelView : Behaviour
{
    public List<GridView> gridList = new();
    public List<UnitDataHandler> opponentUnitDataList = new();
    public List<CommonView> opponentList = new();
    public GameObject? gridHolder;
    public Engine.Particles.ParticleSystem? winParticle;

    protected override void OnEnable()
    {
        opponentList.Clear();
        foreach (var group in opponentUnitDataList)
        {
            if (!group) continue;
            foreach (var cv in group.unitPlayerList) opponentList.Add(cv);
        }
    }

    public GridView? GetAnEmptyGrid()
    {
        foreach (var cell in gridList)
            if (cell && !cell.currentStandingUnit && !cell.isThisGridLocked) return cell;
        return null;
    }

    public void DestroyGrid()
    {
        if (gridHolder) Destroy(gridHolder);
        gridList.Clear();
    }
}
