using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;

namespace Mergefront.Army;

/// <summary>
/// One battlefield cell: locked or unlocked, at most one group standing on it. It paints its own
/// state, lights merge suggestions, records its group in the store and performs merges.
/// </summary>
[ExecutionOrder(-50)]
public sealed class GridView : Behaviour
{
    public int quadID;
    public Material? unlockMat;
    public Material? lockMat;
    public Material? standingMat;
    public Material? nonSelectedMat;
    public Material? selectedMat;
    public Material? borderMatLock;
    public Material? borderMatUnlock;
    public GameObject? mergeSelectedObj;
    public MeshRenderer? borderMesh;
    public MeshRenderer? statusMesh;
    public UnitDataHandler? currentStandingUnit;
    public bool isCanBeMerged;
    public ParticleSystem? newSpawnParticle;
    public ParticleSystem? mergeParticle;
    public ParticleSystem? canMergeParticle;
    public bool isThisGridLocked;
    public GameObject? sugessionLit;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;
    private string UnitKey => "QUNIT_" + quadID;
    private string GenKey => "QUNIT_GEN_" + quadID;

    protected override void Awake() => isThisGridLocked = false;

    protected override void Start()
    {
        if (sugessionLit) sugessionLit.SetActive(false);
        if (mergeSelectedObj) mergeSelectedObj.SetActive(false);
        UpdateGridStatus();
        // a group stored on a locked cell waits there, unshown, until a start finds it an open
        // cell (the stored values are checked at every start); the first start's army stands
        // here already
        if (!isThisGridLocked && !currentStandingUnit && Store.HasKey(UnitKey))
        {
            string id = Store.GetString(UnitKey, "");
            int gen = Store.GetInt(GenKey, 0);
            Controller.self!.playerController.SpawnUnitInPlayerGrid(this, id, gen, false);
        }
    }

    private void Paint(Material? surface, Material? border)
    {
        if (statusMesh && surface is not null) statusMesh.SharedMaterial = surface;
        if (borderMesh && border is not null) borderMesh.SharedMaterial = border;
    }

    private void PaintBorder(Material? border)
    {
        if (borderMesh && border is not null) borderMesh.SharedMaterial = border;
    }

    private void PaintSurface(Material? surface)
    {
        if (statusMesh && surface is not null) statusMesh.SharedMaterial = surface;
    }

    public void UpdateGridStatus()
    {
        if (Store.GetInt("QID_" + quadID, 0) == 0)
        {
            isThisGridLocked = true;
            Paint(lockMat, borderMatLock);
        }
        else
        {
            isThisGridLocked = false;
            Paint(unlockMat, borderMatUnlock);
        }
    }

    public void UnlockThisCell()
    {
        isThisGridLocked = false;
        Store.SetInt("QID_" + quadID, 1);
        UpdateGridStatus();
    }

    public void ToggleLit(bool isLit)
    {
        if (sugessionLit) sugessionLit.SetActive(isLit);
    }

    private void ShowMergeMarker(bool show)
    {
        if (mergeSelectedObj) mergeSelectedObj.SetActive(show);
    }

    public GridView? UpdateGridSelection(bool isMaySelected, UnitDataHandler selectedBy)
    {
        if (isThisGridLocked) return null;
        if (isMaySelected)
        {
            if (!currentStandingUnit)
            {
                PaintBorder(selectedMat);
                ShowMergeMarker(false);
                return this;
            }
            if (currentStandingUnit != selectedBy)
            {
                if (CheckForMarge(selectedBy))
                {
                    isCanBeMerged = true;
                    ShowMergeMarker(true);
                    PaintBorder(selectedMat);
                }
                else ShowMergeMarker(false);
                return this;
            }
            PaintBorder(selectedMat);
            ShowMergeMarker(false);
            return null;
        }

        if (currentStandingUnit == selectedBy && selectedBy)
        {
            currentStandingUnit = null;
            // A lifted group keeps its keys on this cell until the drop stores where it lands in
            // one change: a game stopped mid-drag finds the group where it stood.
            var mh = selectedBy.thisUnitMergeHandler;
            if (!mh || !mh.isUp) UpdateGridData(false, selectedBy);
        }
        isCanBeMerged = false;
        PaintSurface(currentStandingUnit ? standingMat : unlockMat);
        PaintBorder(borderMatUnlock);
        ShowMergeMarker(false);
        return null;
    }

    /// <summary>Whether <paramref name="selectedBy"/> may merge into the group standing here.</summary>
    public bool CheckForMarge(UnitDataHandler? selectedBy)
    {
        var b = currentStandingUnit;
        if (!b || !selectedBy || b == selectedBy) return false;
        if (!string.Equals(b.unitID, selectedBy.unitID, StringComparison.Ordinal)) return false;
        if (b.unitCurrentGeneration != selectedBy.unitCurrentGeneration) return false;
        int top = Controller.self!.mergeController.GetTopGeneration(b.unitID);
        return b.unitCurrentGeneration < top;
    }

    public GridView? DoMerge(UnitDataHandler selectedBy)
    {
        var standing = currentStandingUnit;
        if (!standing) return null;
        var mc = Controller.self!.mergeController;
        var entry = mc.GetThisUnit(standing.unitID);
        if (entry is null) return null;
        int g = standing.unitCurrentGeneration;
        if (g >= mc.GetTopGeneration(standing.unitID)) return null;

        var pc = Controller.self.playerController;
        // the cell the dragged group is stored on, read before the group goes
        var dragMh = selectedBy ? selectedBy.thisUnitMergeHandler : null;
        var draggedFrom = dragMh ? dragMh.lastStandingGridView : null;
        pc.RemoveThisUnit(standing);
        Destroy(standing.GameObject);
        if (selectedBy)
        {
            pc.RemoveThisUnit(selectedBy);
            Destroy(selectedBy.GameObject);
        }

        // One change: both old groups' keys go and the new group's are written. The new group
        // settles here at once, so its keys do not wait for its first frame.
        Store.Atomically(() =>
        {
            currentStandingUnit = null;
            UpdateGridData(false, standing);
            if (draggedFrom && draggedFrom != this) draggedFrom.ReleaseStored(selectedBy);
            if (mergeParticle) mergeParticle.Play();
            isCanBeMerged = false;

            var template = entry.unitTireList[0].unityGenList[g + 1];
            var pos = Transform.Position;
            var made = Instantiate(template, new Vector3(pos.X, 0f, pos.Z), template.Transform.Rotation);
            made.Transform.LocalScale = new Vector3(0.6f);
            made.Transform.DoScale(1f, 0.3f).SetEase(Ease.OutBack, 4f);
            var group = made.GetComponent<UnitDataHandler>();
            if (!group) return;
            pc.AddThisUnitToPlayerList(group!);
            SetAsSetteled(group!);
            var mh = group.thisUnitMergeHandler;
            if (mh) mh.lastGridView = this;
        });
        return this;
    }

    public void SetAsSetteled(UnitDataHandler selectedBy)
    {
        Paint(standingMat, borderMatUnlock);
        currentStandingUnit = selectedBy;
        var mh = selectedBy.thisUnitMergeHandler;
        var storedOn = mh ? mh.lastStandingGridView : null;
        if (mh)
        {
            mh.lastStandingGridView = this;
            mh.currentGridView = this;
        }
        // one change: the group's keys move from the cell it was stored on to this one
        Store.Atomically(() =>
        {
            UpdateGridData(true, selectedBy);
            if (storedOn && storedOn != this) storedOn.ReleaseStored(selectedBy);
        });
        var pos = Transform.Position;
        selectedBy.Transform.Position = new Vector3(pos.X, 0f, pos.Z);
    }

    /// <summary>
    /// Forgets <paramref name="group"/> on this cell, where it was stored until now: its keys are
    /// deleted unless another group has been stored here since (the other half of a swap).
    /// </summary>
    public void ReleaseStored(UnitDataHandler? group)
    {
        if (currentStandingUnit && currentStandingUnit != group) return;
        currentStandingUnit = null;
        UpdateGridData(false, group);
    }

    public void UpdateGridData(bool isSave, UnitDataHandler? group)
    {
        if (isSave && group)
        {
            // a group settling where it is stored already (every restored group at its first
            // frame) writes nothing
            if (Store.GetString(UnitKey, "\0") == group.unitID && Store.GetInt(GenKey, -1) == group.unitCurrentGeneration) return;
            Store.Atomically(() =>
            {
                Store.SetString(UnitKey, group.unitID);
                Store.SetInt(GenKey, group.unitCurrentGeneration);
            });
        }
        else
        {
            if (!Store.HasKey(UnitKey) && !Store.HasKey(GenKey)) return;
            Store.Atomically(() =>
            {
                Store.DeleteKey(UnitKey);
                Store.DeleteKey(GenKey);
            });
        }
    }

    public void ToggleGridGlowOnlyCallFromBarrack(bool isOn)
    {
        if (isOn) PaintBorder(selectedMat);
        else PaintBorder(isThisGridLocked ? borderMatLock : borderMatUnlock);
    }
}
