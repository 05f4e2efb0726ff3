using System.Collections;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Screens;

namespace Mergefront.Core;

public delegate void GamePlayStart();

/// <summary>
/// Owns the level list, builds the level of the stored level index, keeps the two level counters,
/// unlocks cells, holds the prices and the coin rates, counts the coins of a battle, starts the
/// fight and turns a finished battle into the next level.
/// </summary>
[ExecutionOrder(-500)]
public sealed class LevelController : Behaviour
{
    public const string LEVEL_KEY = "LEVELS_KEY";
    public const string IN_GAME_LEVEL_NO = "IN_GAME_LEVEL_NO";
    public const string unlockedCellID = "CELL_ID";
    public const string unitPurchaseCounterID = "PURCHASE_COUNTER";
    public const string heroUnit = "HERO_UNIT";

    /// <summary>Index the list is pinned to once it is exhausted.</summary>
    public const int PinnedLevelIndex = 19;
    public const int CellCount = 36;

    public int currentLevel;
    public bool isSuccess;
    public List<Level> levels = new();
    public bool readyToPlay;
    public int debugLevel = -1;
    public int defUnlockedGridNumber = 9;
    public LevelView? currentLevelView;
    public int totalNumberOfCell;
    public bool startFight;
    public static event GamePlayStart? OnGamePlayStart;
    public int currentLevelCoin;
    public Engine.Routines.Routine? coinAnimationRoutine;
    public int initialUnitPrice = 300;
    public int unitPriceIncreaseDelta = 420;
    public GameDataHolder dataHolder = GameDataHolder.Shared;
    public int currentLevelOnKillCoin;
    public List<GameObject> envList = new();
    public bool unlockedOnce;
    public static int rewardCounter;
    public int lastPlayedLevelIndx;
    public int lastPlayedInGameLevelNo;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;

    protected override void Awake()
    {
        recordResult = RecordResult;
        unlockedOnce = false;
        // before anything reads the stored progress: what the game cannot show is repaired first
        var reg = Controller.self;
        StoredValues.Check(Store, levels.Count, reg ? reg.mergeController : null, reg ? reg.playerController : null);
        if (!Store.HasKey(IN_GAME_LEVEL_NO))
        {
            Store.SetInt(IN_GAME_LEVEL_NO, 0);
            Store.SetInt(LEVEL_KEY, 0);
        }
        if (!StoreManager.IsPurchased("SwordMan")) StoreManager.GiveProduct("SwordMan", 1);
        initialUnitPrice = 300;
        unitPriceIncreaseDelta = 420;

        foreach (var env in envList) if (env) env.SetActive(false);
        int index = LevelIndexToBuild();
        if (index >= 0)
        {
            int env = levels[index].environmentIndx;
            if (env >= 0 && env < envList.Count && envList[env]) envList[env].SetActive(true);
        }

        InitializeCells();
        defUnlockedGridNumber = Store.GetInt(unlockedCellID, defUnlockedGridNumber);
        if (!Store.HasKey(unitPurchaseCounterID)) Store.SetInt(unitPurchaseCounterID, 0);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
    }

    private void InitializeCells()
    {
        int n;
        if (Store.HasKey(unlockedCellID)) n = Store.GetInt(unlockedCellID, 0);
        else
        {
            n = defUnlockedGridNumber;
            Store.SetInt(unlockedCellID, n);
        }
        for (int i = 0; i < CellCount; i++) Store.SetInt("QID_" + i, i <= n - 1 ? 1 : 0);
    }

    protected override void OnEnable()
    {
        if (levels.Count == 0) return;
        int index = LevelIndexToBuild();
        var built = Instantiate(levels[index].level, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        currentLevelView = built.GetComponent<LevelView>();
        lastPlayedLevelIndx = index;
        lastPlayedInGameLevelNo = Store.GetInt(IN_GAME_LEVEL_NO, 0);
        totalNumberOfCell = currentLevelView ? currentLevelView.gridList.Count : 0;
        currentLevelOnKillCoin = Store.GetInt(IN_GAME_LEVEL_NO, 0) / 10 * 5 + 10;
    }

    public int GetInGameLevelNumber() => Store.GetInt(IN_GAME_LEVEL_NO, 0);
    public int GetCurrentLevelIndex() => debugLevel != -1 ? debugLevel : Store.GetInt(LEVEL_KEY, 0);

    /// <summary>
    /// The entry of the list the level and its environment are both built from: the level index in
    /// use brought inside the list (the index is pinned to 19 once the list runs out; a shorter list
    /// falls back to its last level). −1 for an empty list.
    /// </summary>
    public int LevelIndexToBuild() => levels.Count == 0 ? -1 : Math.Clamp(GetCurrentLevelIndex(), 0, levels.Count - 1);
    public int GetLastPlayedLevel() => lastPlayedLevelIndx;
    public int GetLastPlayedInGameLevelNo() => lastPlayedInGameLevelNo;
    public int GetUnitInitialPrice() => initialUnitPrice;
    public int GetUnitPriceIncreaseDelta() => unitPriceIncreaseDelta;
    public int GetCurrentLevelCoin() => currentLevelCoin;
    public bool IsLevelSuccess() => isSuccess;
    public void UpdateInGameLevelNumber() => Store.SetInt(IN_GAME_LEVEL_NO, Increment(Store.GetInt(IN_GAME_LEVEL_NO, 0), int.MaxValue - 1));

    // counters only grow by one and stop at their bound rather than wrap round
    private static int Increment(int value, int max) => value >= max ? max : Math.Max(value, -1) + 1;
    public void SetCurrentLevel() => Store.SetInt(LEVEL_KEY, currentLevel);

    public void LevelFinished()
    {
        if (!isSuccess) return;
        UnlockNewLevel();
        unlockedOnce = true;
    }

    /// <summary>Price of the next unit bought with coins: 300 + 420 × units bought so far.</summary>
    public int GetUnitPrice()
    {
        // in 64 bits: a huge counter gives the highest price, never a wrapped-round one
        long price = initialUnitPrice + (long)Math.Max(0, GetTotalUnitPurchaseCounter()) * unitPriceIncreaseDelta;
        return (int)Math.Min(price, int.MaxValue);
    }

    public void DoStartFight()
    {
        var pc = Controller.self!.playerController;
        foreach (var cv in pc.opponentPlayerCommonViewList.ToArray())
        {
            if (!cv) continue;
            if (cv.playerView) cv.playerView.UpdateOpponentList(true);
            if (cv.agent) cv.agent.Enabled = true;
        }
        foreach (var cv in pc.playerCommonViewList.ToArray())
        {
            if (!cv) continue;
            if (cv.playerView) cv.playerView.UpdateOpponentList(true);
            if (cv.agent) cv.agent.Enabled = true;
        }
        if (currentLevelView && currentLevelView.gridHolder) currentLevelView.gridHolder.SetActive(false);
        ReadyForFight(pc);
        startFight = true;
        OnGamePlayStart?.Invoke();
    }

    /// <summary>
    /// Broad-phase pairs to make room for, per fighter: where the armies meet, each fighter's box
    /// overlaps about a dozen others (the long whole-grid battles peak near 12 a fighter).
    /// </summary>
    public const int CrowdPairsPerFighter = 12;

    /// <summary>Contacts each body has room for before the fight.</summary>
    public const int ContactsPerBody = 4;

    /// <summary>
    /// Everything the fight would otherwise make for its fighters as it goes (their looks when
    /// struck and fallen, their first shots and those shots' bodies, the physics' room for their
    /// crowd) is made now, before its first step.
    /// </summary>
    private static void ReadyForFight(PlayerController pc)
    {
        var physics = World.Current.GetSystem<PhysicsWorld>();
        foreach (var cv in pc.opponentPlayerCommonViewList) if (cv) cv.ReadyForFight(physics);
        foreach (var cv in pc.playerCommonViewList) if (cv) cv.ReadyForFight(physics);
        int enemies = pc.opponentPlayerCommonViewList.Count;
        if (pc.mainPlayerCommonView)
        {
            pc.mainPlayerCommonView.ReadyForFight(physics);
            // the hero lists every enemy, nearest first, each frame it looks for a target
            pc.mainPlayerCommonView.targetOpponentList.EnsureCapacity(enemies);
        }
        int fighters = enemies + pc.playerCommonViewList.Count + 1;
        physics.ReservePairs(fighters * CrowdPairsPerFighter);
        // the effects of blows and falls that show for a moment each: in the long whole-grid
        // battles about one for every 16 fighters (a coin for every 8 enemies) shows at once
        int shown = Math.Max(MinEffectsShown, fighters / 16);
        int coins = Math.Max(MinEffectsShown, enemies / 8);
        var pool = Controller.self ? Controller.self.pullerController : null;
        if (pool)
        {
            pool.Stock(pool.deadCoinParticle, coins);
            foreach (var fx in new[] { pool.sowrodSlashParticle, pool.basicHitParticle, pool.smallExplosionParticle, pool.poisonExplosion, pool.thunderExplosion })
                pool.Stock(fx, shown);
            // the stocked shots' physics too: a volley switches hundreds on in one frame
            pool.ReadySpares(physics);
        }
        Presentation.CoinFloat.Ready(coins);
        // a fall runs four seconds: about one fighter in eight is falling at once at the busiest
        if (pc.mainPlayerCommonView) CommonView.ReadyFalls(fighters / 8, pc.mainPlayerCommonView);
        // the fighters' colliders join the world now rather than at the first look of the fight's first step
        physics.SyncTransforms();
        // then every body has room for what it will touch: a fallen fighter lies among a few others,
        // and it and its weapon on the ground
        physics.ReserveContacts(ContactsPerBody, 2 * fighters);
    }

    /// <summary>The fewest of each short-lived effect made before a battle, however small.</summary>
    public const int MinEffectsShown = 4;

    public void UpdateCurrentLevelCoin(int coins)
    {
        if (coinAnimationRoutine is not null) StopCoroutine(coinAnimationRoutine);
        StartCoroutine(DoCoinAnimation(currentLevelCoin, coins), ref coinAnimationRoutine);
        currentLevelCoin = (int)Math.Clamp((long)currentLevelCoin + coins, 0, int.MaxValue);
        // the result is paid at the battle's end; a kill after it (the last enemy falls just after
        // the win is decided, a shot still in the air) is paid at once
        if (GlobalData.isGameOver) PayCollectedCoins();
    }

    /// <summary>
    /// The level's coins counting up, one a frame, from <paramref name="lastTotalCoins"/> to the new
    /// total. One body, reused from kill to kill: a run still going is stopped before the next starts.
    /// </summary>
    public IEnumerator DoCoinAnimation(int lastTotalCoins, int additionalCoins)
        => (coinCount ??= new CoinCount()).From(lastTotalCoins, lastTotalCoins + additionalCoins);

    [NonSerialized] private CoinCount? coinCount;

    private sealed class CoinCount : IEnumerator
    {
        private int shown, target;

        public object? Current => null;

        public CoinCount From(int last, int total)
        {
            shown = last;
            target = total;
            return this;
        }

        public bool MoveNext()
        {
            shown++;
            UIGamePlay.SetLevelCoins(shown);
            return shown < target;
        }

        public void Reset() { }
    }

    public void UpdateTotalUnitPurchase() => Store.SetInt(unitPurchaseCounterID, Increment(Store.GetInt(unitPurchaseCounterID, 0), StoredValues.MaxPurchaseCounter));

    public int GetTotalUnitPurchaseCounter() => Store.GetInt(unitPurchaseCounterID, 0);

    public bool IsCellAvailableToUnlock() => Store.GetInt(unlockedCellID, 0) < totalNumberOfCell;

    public int GetThisLevelReward()
    {
        if (lastPlayedInGameLevelNo <= 0) return -1;
        if (lastPlayedLevelIndx < 0 || lastPlayedLevelIndx >= levels.Count || levels[lastPlayedLevelIndx].rewardAmount <= 0) return -1;
        return lastPlayedLevelIndx;
    }

    public void OnLevelFinish(bool success)
    {
        var input = Controller.self ? Controller.self.inputController : null;
        if (input && input.joystickCanvas) input.joystickCanvas.SetActive(false);
        if (GlobalData.isGameOver) return;
        isSuccess = success;
        Controller.self!.gameController.DoGameOver();
        // The result is one change: the coins collected so far, and on a win the level counters and
        // the milestone cells, land together, so a game killed in the seconds before the result
        // page has either not finished the battle or has finished and paid it.
        Store.Atomically(recordResult);
        if (success) unlockedOnce = true;
    }

    // made as the level loads: the battle's last step, which records the result, makes nothing for it
    private Action recordResult = null!;

    private void RecordResult()
    {
        if (isSuccess)
        {
            UnlockNewLevel();
            UnlockMilestoneCells(lastPlayedInGameLevelNo);
        }
        PayCollectedCoins();
    }

    /// <summary>Coins of this battle already paid; kills after the battle's end are paid as they come.</summary>
    public int paidLevelCoin;

    /// <summary>Pays whatever the battle has collected and not yet paid (won or lost).</summary>
    public void PayCollectedCoins()
    {
        int due = currentLevelCoin - paidLevelCoin;
        if (due <= 0) return;
        paidLevelCoin = currentLevelCoin;
        StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, due);
    }

    private static readonly int[] MilestoneLevels = [10, 20, 30];
    private static readonly int[] MilestoneCells = [20, 35, 49];

    /// <summary>After a win at in-game level 10, 20 or 30, the unlocked-cell count rises to 20, 35 or 49; a higher count stays.</summary>
    public static void UnlockMilestoneCells(int wonLevelNumber)
    {
        int i = Array.IndexOf(MilestoneLevels, wonLevelNumber);
        if (i < 0) return;
        if (Store.GetInt(unlockedCellID, 0) < MilestoneCells[i]) Store.SetInt(unlockedCellID, MilestoneCells[i]);
    }

    public void UnlockNewLevel()
    {
        int i = GetCurrentLevelIndex();
        Store.Atomically(() =>
        {
            Store.SetInt(LEVEL_KEY, (long)i + 1 < levels.Count ? Math.Max(0, i + 1) : PinnedLevelIndex);
            UpdateInGameLevelNumber();
        });
    }

    /// <summary>Shows and hands out the reward of level <paramref name="indx"/>.</summary>
    public void ShowNewUnlockedCard(int indx, bool isHero)
    {
        if (indx < 0 || indx >= levels.Count) return;
        var level = levels[indx];
        var card = UI.Instance;
        if (isHero)
        {
            var pc = Controller.self!.playerController;
            MainPlayerInfo? hero = null;
            foreach (var h in pc.mainPlayerList)
                if (!StoreManager.IsPurchased(h.ID)) { hero = h; break; }
            if (hero is null) return;
            card?.ShowRewardCard("HERO", hero.icon, hero.thisHeroDefination.health, hero.thisHeroDefination.damage, null);
            StoreManager.GiveProduct(hero.ID, 1);
            return;
        }
        var unit = Controller.self!.mergeController.GetThisUnit(level.rewardId);
        if (unit is not null)
        {
            card?.ShowRewardCard(unit.unitNameForCard.ToUpperInvariant(), unit.unitIcon, unit.unitDefination.health, unit.unitDefination.damage, null);
            StoreManager.GiveProduct(unit.unitID, 1);
            dataHolder.newUnlockedUnitList.Add(new UnlockedUnitData { ID = unit.unitID, generation = 0 });
            return;
        }
        if (level.rewardId == StoreManager.DEFAULT_VIRTUAL_CURENCY)
        {
            card?.ShowRewardCard("COINS", Controller.self.mergeController.coinIcon, 0, 0, "+" + level.rewardAmount);
            StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, level.rewardAmount);
        }
    }

    internal static void ClearListeners() => OnGamePlayStart = null;
}
