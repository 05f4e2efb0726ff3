using Mergefront.Combat;
using Mergefront.Engine;

namespace Mergefront.Army;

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

    /// <summary>The cell whose centre is nearest to <paramref name="position"/> on the ground, or null when there are none.</summary>
    public GridView? CellUnder(System.Numerics.Vector3 position)
    {
        GridView? best = null;
        float bestDistance = float.MaxValue;
        foreach (var cell in gridList)
        {
            if (!cell) continue;
            var c = cell.Transform.Position;
            float dx = c.X - position.X, dz = c.Z - position.Z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance) { bestDistance = d; best = cell; }
        }
        return best;
    }

    public void DestroyGrid()
    {
        if (gridHolder) Destroy(gridHolder);
        gridList.Clear();
    }
}
