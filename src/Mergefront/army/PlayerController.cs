/*
 * Keeps the player's and the enemy's fighter lists and decides the battle from them: a death takes
 * a fighter out of its list, and when a list has nobody left DoWinCelebration ends the level.
 * Awake seeds the stored hero values, OnEnable then takes over the built level's enemy list and
 * grants the start-up army if the store has no start key, and Start builds the hero. Groups bought
 * later go through SpawnUnitInPlayerGrid, which lists their fighters and settles the group on its
 * cell. Outside gameplay, Update holds the fighters still and, once a battle has ended, keeps
 * their end poses.
 */
using System.Numerics;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;
using Mergefront.Engine.Tweens;
using Mergefront.Screens;

namespace Mergefront.Army;

/// <summary>
/// The army controller: the two fighter lists the battle works on, spawning groups onto cells, the
/// hero, the start-up army and coins of the first start, and the end of the battle.
/// </summary>
[ExecutionOrder(-400)]
public sealed class PlayerController : Behaviour
{
    /// <summary>
    /// Store key whose presence, not its value, marks the first start as done.
    /// </summary>
    public string ABS_START = "ABS_START";
    public const string LastSelectedPlayerID = "LAST_SELECTED_PLAYER";
    public const string MainPlayerHealthID = "PLAYER_HEALTH";
    public const string MainPlayerShieldID = "PLAYER_SHIELD";
    public const string MainPlayerDamageID = "PLAYER_DAMAGE";
    public const int StartingCoins = 2400;

    public CommonView? mainPlayerCommonView;
    public Transform? playerHolder;
    public Transform? opponentPlayerHolder;
    public Material? playerMat, opponentMat, playerWeaponMat, opponentWeaponMat;
    /// <summary>
    /// One entry per fighter, not per group, so a group of three adds three. InitializePlayer
    /// builds the hero without listing it; AddMainPlayerToPlayerList does that.
    /// </summary>
    public List<CommonView> playerCommonViewList = new();
    public List<CommonView> opponentPlayerCommonViewList = new();
    public List<UnitDataHandler> defaultMainPlayerList = new();
    public bool isBarrackesOpen;
    public bool debugDontGetAttacked;
    public string debugSpawnSpecificUnit = "";
    public bool isUpdateGameOverAnimation;
    /// <summary>
    /// Holds positions in the catalogue's unitList, not ids: with the first and third types
    /// purchased it is 0 and 2.
    /// </summary>
    public List<int> unlockedUnitList = new();
    public float mainPlayerBaseHealth;
    public float healthIncrementDelta = 30f;
    public float mainPlayerBaseDamage;
    public float damageIncrementDelta = 7f;
    public float mainPlayerBaseShied;
    public float shieldIncrementDelta = 5f;
    public GameObject? mainPlayerSpawnPos;
    public List<MainPlayerInfo> mainPlayerList = new();
    public Material? currentTargetMat, lastTargetMat;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;

    protected override void Awake()
    {
        // Each value is seeded only when its key is missing, so hero values stored in an earlier
        // session survive. InitializePlayer adds the stored health and damage on top of the
        // sheet's own base.
        if (!Store.HasKey(MainPlayerHealthID)) Store.SetFloat(MainPlayerHealthID, mainPlayerBaseHealth);
        if (!Store.HasKey(MainPlayerShieldID)) Store.SetFloat(MainPlayerShieldID, mainPlayerBaseShied);
        if (!Store.HasKey(MainPlayerDamageID)) Store.SetFloat(MainPlayerDamageID, mainPlayerBaseDamage);
        if (!Store.HasKey(LastSelectedPlayerID)) Store.SetString(LastSelectedPlayerID, "MP_1");
        if (!StoreManager.IsPurchased("MP_1")) StoreManager.GiveProduct("MP_1", 1);
        playerCommonViewList.Clear();
        // Update goes on posing fighters for a finished battle while this is set, so a new scene
        // has to begin with it off.
        isUpdateGameOverAnimation = false;
    }

    protected override void OnEnable()
    {
        InitializeLevelPlayer();
        if (!Store.HasKey(ABS_START)) GiveFirstStart();
        InitializeLevelPlayer();
    }

    /// <summary>
    /// The first start's grant as one change: "ABS_START", the coins and the start-up army on its
    /// cells land together (each group is stored on the cell under it at once; its first frame
    /// settles it there again and writes nothing new), so a start cut short anywhere is a first
    /// start again next time.
    /// </summary>
    private void GiveFirstStart()
    {
        // Saved progress that could not be read reads as empty: the player gets a session to play,
        // and the save notice says plainly that the saved file was not read and nothing is saved
        // (the store has logged why, once); the file itself is never written.
        var view = Controller.self ? Controller.self.levelController.currentLevelView : null;
        Store.Atomically(() =>
        {
            playerCommonViewList.Clear();
            Store.SetInt(ABS_START, 1);
            foreach (var group in defaultMainPlayerList)
            {
                if (!group) continue;
                foreach (var cv in group.unitPlayerList)
                {
                    group.GameObject.SetActive(true);
                    playerCommonViewList.Add(cv);
                }
                // The nearest cell is taken whether or not it is locked or occupied, so the
                // start-up groups have to stand over different cells. The result is null only when
                // the level has no cells.
                var cell = view ? view.CellUnder(group.Transform.Position) : null;
                if (!cell) continue;
                cell.SetAsSetteled(group);
                var mh = group.thisUnitMergeHandler;
                // The group's own first frame casts a ray for its cell and frees lastGridView if
                // it finds a different one. Setting it here lets that step release this cell
                // instead of leaving the group stored on two.
                if (mh) mh.lastGridView = cell;
            }
            StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, StartingCoins);
        });
    }

    protected override void Start()
    {
        RefreshUnlockedUnitList();
        InitializePlayer();
    }

    /// <summary>Takes the built level's enemy list — the very list object, not a copy.</summary>
    public void InitializeLevelPlayer()
    {
        var view = Controller.self ? Controller.self.levelController.currentLevelView : null;
        // Removing a dead enemy later also shortens the level's own opponentList, because both
        // names refer to one list. Without a built level the previous list stays in use.
        if (view) opponentPlayerCommonViewList = view.opponentList;
    }

    /// <summary>
    /// Rebuilds the list from the store's purchases; call it again after an unlock, or the new type
    /// is not in it.
    /// </summary>
    public void RefreshUnlockedUnitList()
    {
        unlockedUnitList.Clear();
        var units = Controller.self!.mergeController.unitList;
        for (int i = 0; i < units.Count; i++)
            if (StoreManager.IsPurchased(units[i].unitID)) unlockedUnitList.Add(i);
    }

    /// <summary>
    /// Builds the selected hero in place of the current one, so it can be called again after the
    /// selection or the stored values change. An unknown stored id falls back to the first hero in
    /// the list.
    /// </summary>
    public void InitializePlayer()
    {
        if (mainPlayerList.Count == 0) return;
        string id = Store.GetString(LastSelectedPlayerID, "MP_1");
        MainPlayerInfo hero = mainPlayerList[0];
        foreach (var h in mainPlayerList)
            if (h.ID == id) { hero = h; break; }
        if (mainPlayerCommonView) Destroy(mainPlayerCommonView.GameObject);

        var parent = mainPlayerSpawnPos ? mainPlayerSpawnPos.Transform : null;
        var made = Instantiate(hero.playerObj, parent);
        // The hero stands exactly on the spawn point, whatever pose its template was saved with.
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalRotation = Quaternion.Identity;
        made.Transform.LocalScale = Vector3.One;
        mainPlayerCommonView = made.GetComponent<CommonView>() ?? made.GetComponentInChildren<CommonView>();

        var group = made.GetComponent<UnitDataHandler>();
        // A hero with a group component uses the sheet on that new instance; otherwise the sheet
        // in its mainPlayerList entry is written to.
        var sheet = group ? group.thisUnitDefination : hero.thisHeroDefination;
        // Both values are computed afresh from the base, not added to the last result, so repeated
        // calls do not pile up: base 100 with 30 stored gives 130 each time.
        sheet.damage = sheet.baseDamageForMainPlayer + Store.GetFloat(MainPlayerDamageID, 0f);
        sheet.health = sheet.baseHealthForMainPlayer + Store.GetFloat(MainPlayerHealthID, 0f);
        // the sheet's generational values follow its new base, so the stored health bonus reaches the hero in battle
        sheet.UP();
        if (mainPlayerCommonView && mainPlayerCommonView.healthHandler) mainPlayerCommonView.healthHandler.InitializePlayer(mainPlayerCommonView);

        var input = Controller.self!.inputController;
        // The input controller would otherwise still point at the hero destroyed above.
        if (input) input.mainPlayerCommonView = mainPlayerCommonView;
    }

    /// <summary>
    /// Places a new group on the given cell without checking that the cell is free; the caller has
    /// to choose an empty one.
    /// </summary>
    public void SpawnUnitInPlayerGrid(GridView grid, string unitId, int genNum, bool isPlayParticle)
    {
        // Null means an unknown id, a type without tiers or a generation outside its list. Asking
        // through GetTemplate also fills in fighters not built yet, so the copy made below has
        // them.
        var template = Controller.self!.mergeController.GetTemplate(unitId, genNum);
        if (template is null)
        {
            Log.Warn($"no group template for '{unitId}' generation {genNum}; nothing spawned");
            return;
        }
        var made = Instantiate(template, playerHolder);
        var pos = grid.Transform.Position;
        made.Transform.Position = new Vector3(pos.X, 0f, pos.Z);
        var group = made.GetComponent<UnitDataHandler>();
        if (group)
        {
            foreach (var cv in group.unitPlayerList) playerCommonViewList.Add(cv);
            // settled (and stored) at once, inside whatever change placed it, not a frame later
            // when it starts: a purchase or a delivery is on its cell the moment it is made
            grid.SetAsSetteled(group);
            var mh = group.thisUnitMergeHandler;
            // As with the start-up army, this lets the group's first ray free this cell if it
            // settles on another.
            if (mh) mh.lastGridView = grid;
        }
        if (isPlayParticle)
        {
            // The group pops up from 0.6 of its size to full size in 0.3 seconds, and the ease
            // carries it briefly past 1.
            made.Transform.LocalScale = new Vector3(0.6f);
            if (grid.newSpawnParticle) grid.newSpawnParticle.Play();
            made.Transform.DoScale(1f, 0.3f).SetEase(Ease.OutBack, 4f);
        }
        UIMenu.UpdateAllButtonStatus();
    }

    /// <summary>A random unlocked type of generation 0 on the first free cell; true when a group was placed.</summary>
    public bool PurchaseRandomUnit()
    {
        var view = Controller.self!.levelController.currentLevelView;
        var cell = view ? view.GetAnEmptyGrid() : null;
        var id = GetRandomUnit("");
        if (id is null || !cell) return false;
        SpawnUnitInPlayerGrid(cell!, id, 0, true);
        // The spawn returns nothing and may have found no template. The cell was empty before the
        // call, so a group standing on it now shows that the spawn worked.
        return cell.currentStandingUnit;
    }

    /// <summary>
    /// Draws only for an empty argument; any other id gives null. A debug id skips the draw and the
    /// unlock check, and gives null if the catalogue lacks it.
    /// </summary>
    public string? GetRandomUnit(string unitID)
    {
        if (unitID != "") return null;
        RefreshUnlockedUnitList();
        var units = Controller.self!.mergeController.unitList;
        if (!string.IsNullOrEmpty(debugSpawnSpecificUnit))
            return Controller.self.mergeController.GetThisUnit(debugSpawnSpecificUnit)?.unitID;
        if (unlockedUnitList.Count == 0) return null;
        // The draw picks a place in the unlocked list, which then gives the catalogue index: with
        // 0 and 2 unlocked, drawing place 1 returns the id of type 2.
        return units[unlockedUnitList[Rng.Range(0, unlockedUnitList.Count)]].unitID;
    }

    /// <summary>
    /// Does not look for duplicates: a group added twice is listed twice, and one RemoveThisUnit
    /// call takes out one entry per fighter.
    /// </summary>
    public void AddThisUnitToPlayerList(UnitDataHandler group)
    {
        foreach (var cv in group.unitPlayerList) playerCommonViewList.Add(cv);
    }

    public void RemoveThisUnit(UnitDataHandler group)
    {
        foreach (var cv in group.unitPlayerList) playerCommonViewList.Remove(cv);
    }

    public void AddMainPlayerToPlayerList()
    {
        if (mainPlayerCommonView) playerCommonViewList.Add(mainPlayerCommonView!);
    }

    /// <summary>
    /// Hands the pointer from dragging to battle: the fighters' colliders go on and the group's
    /// drag collider goes off, which MergeHandler checks before it allows a drag. A group of
    /// several fighters is switched several times with the same result.
    /// </summary>
    public void EnableAllMainPlayersCollider()
    {
        foreach (var cv in playerCommonViewList)
        {
            if (!cv) continue;
            if (cv.playerCollider) cv.playerCollider.Enabled = true;
            var mh = cv.thisUnitData ? cv.thisUnitData.thisUnitMergeHandler : null;
            if (mh && mh.inputCollider) mh.inputCollider.Enabled = false;
        }
    }

    public void RemoveThisDeadPlayerFromPlayerList(CommonView cView)
    {
        // Removed before the check, so the falling fighter cannot count as a survivor. The battle
        // is also lost when the fighter marked isThisPlayerSelf dies, however many others still
        // stand.
        playerCommonViewList.Remove(cView);
        if (!AnyAlive(playerCommonViewList) || cView.isThisPlayerSelf) DoWinCelebration(false, null);
        UIGamePlay.UpdateCounterIfShown();
    }

    public void RemoveThisFromOpponentList(CommonView cView)
    {
        opponentPlayerCommonViewList.Remove(cView);
        if (!AnyAlive(opponentPlayerCommonViewList))
        {
            Log.Info($"last enemy down: {cView.Name} at {cView.Transform.Position}");
            // The last enemy is passed on so that the slow motion can centre on where it fell.
            DoWinCelebration(true, cView);
        }
        UIGamePlay.UpdateCounterIfShown();
    }

    /// <summary>
    /// Tests whether an entry's object still exists and does not look at isDead, so a dead fighter
    /// has to be removed from the list before this is asked.
    /// </summary>
    private static bool AnyAlive(List<CommonView> list)
    {
        foreach (var cv in list) if (cv) return true;
        return false;
    }

    public void DoWinCelebration(bool isPlayerWin, CommonView? cv)
    {
        // Update later reads the winner from levelController.isSuccess, not from the argument
        // given here.
        Controller.self!.levelController.OnLevelFinish(isPlayerWin);
        isUpdateGameOverAnimation = true;
        GlobalData.isGameOver = true;
        if (isPlayerWin)
        {
            foreach (var p in playerCommonViewList) if (p) { p.SetAnimBool(p.winHash, true); p.DisableAgent(); }
            foreach (var e in opponentPlayerCommonViewList) if (e) { e.SetAnimBool(e.runHash, false); e.SetAnimBool(e.fireHash, false); e.DisableAgent(); }
            if (cv) Controller.self.cameraController.StartSlowMotion(cv.Transform.Position);
        }
        else
        {
            foreach (var e in opponentPlayerCommonViewList) if (e) e.DisableAgent();
            foreach (var p in playerCommonViewList) if (p) { p.SetAnimBool(p.runHash, false); p.SetAnimBool(p.fireHash, false); p.DisableAgent(); }
        }
    }

    public bool SpawnMainPlayer(string unitId)
    {
        var view = Controller.self!.levelController.currentLevelView;
        if (!view || view.GetAnEmptyGrid() is null) return false;
        var template = Controller.self.mergeController.GetTemplate(unitId, 0);
        if (template is null) return false;
        Instantiate(template, playerHolder);
        return true;
    }

    public float GetMainPlayerBaseHealth() => mainPlayerBaseHealth;
    public float GetMainPlayerBaseDamage() => mainPlayerBaseDamage;
    public float GetMainPlayerBaseShield() => mainPlayerBaseShied;

    protected override void Update()
    {
        // During gameplay the fighters move freely; the stops below would cancel their velocity
        // and agents every frame.
        if (GlobalData.isInGamePlay) return;
        StillAll(playerCommonViewList);
        StillAll(opponentPlayerCommonViewList);
        if (!isUpdateGameOverAnimation) return;
        bool playerWon = Controller.self!.levelController.isSuccess;
        EndPose(playerCommonViewList, playerWon);
        // The enemy's result is the reverse of the player's, so exactly one side gets the winning
        // pose.
        EndPose(opponentPlayerCommonViewList, !playerWon);
    }

    private static void StillAll(List<CommonView> list)
    {
        foreach (var cv in list)
        {
            if (!cv) continue;
            if (cv.playerRb) cv.playerRb.Velocity = Vector3.Zero;
            cv.DisableAgent();
        }
    }

    private static void EndPose(List<CommonView> list, bool winning)
    {
        foreach (var cv in list)
        {
            // A dead fighter still in the list is skipped, so the win, run and fire flags do not
            // disturb its animation.
            if (!cv || cv.isDead) continue;
            cv.SetAnimBool(cv.winHash, winning);
            cv.SetAnimBool(cv.runHash, false);
            cv.SetAnimBool(cv.fireHash, false);
            cv.DisableAgent();
            cv.SetSecondaryAnimBools(winning);
        }
    }
}
