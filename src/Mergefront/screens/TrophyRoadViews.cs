/*
 * Draws the four boxes from the level list and the stored reward keys, and leads from a won battle
 * to the reward card. InitializeAllTrophyBox records the current level's reward under
 * CURRENT_LAST_REWARD_ID, and ShowTrophy later reads it, so the first has to run before the
 * battle. ShowTrophy draws the boxes, moves the history on by one and enables ChestAnimation after
 * the backdrop's fade. The animation calls BoxOpenTrigger, which opens the chest and has
 * LevelController show the card, using the level index and hero flag kept in fields meanwhile.
 */
using System.Collections;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;
using Mergefront.Presentation;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The trophy road: four reward boxes over the home and result pages — the reward before last,
/// the last one, the current level's (a closed chest) and the next level's. After a won level
/// whose reward is still worth giving, the chest opens and the reward card hands it out. The
/// last rewards are remembered in three stored keys.
/// </summary>
public sealed class TrophyRoadViews : Behaviour
{
    /// <summary>One box of the strip.</summary>
    public sealed class Trophy
    {
        /// <summary>
        /// Widget fields may be null; the drawing code checks them one by one and skips what is
        /// missing.
        /// </summary>
        public Image? cheseBoxClose;
        public Image? cheseBoxOpen;
        public Image? rewardImage;
        public Text? rewardTypeName;
        public Text? levelCounter;
        public Image? hexInactive;
        public Image? hexActive;
        /// <summary>
        /// Parent of the box's other widgets: Hide switches it off to remove the whole box, and
        /// Draw switches it on again.
        /// </summary>
        public GameObject? trophyHoder;
    }

    public List<Trophy> trophyList = new();
    public Texture2D? normalChestBoxClose, normalChestBoxOpen;
    public Texture2D? epicChestBoxClose, epicChestBoxOpen;
    public Texture2D? heroCard, unitCard, coinCard;
    public Color coinHexInactive, coinHexActive;
    public Color unitHexInactive, unitHexActive;
    public Color playerHexInactive, playerHexActive;
    /// <summary>
    /// Set by ShowTrophy and read by BoxOpenTrigger, because the fade and the chest animation run
    /// between the two.
    /// </summary>
    public int currentLevelIndxForReward;
    /// <summary>
    /// The values of these three strings are the keys in the player's store; changing one makes the
    /// road lose sight of what was saved under the old key.
    /// </summary>
    public string LAST_REWARD_ID = "LAST_REWARD";
    public string BEFORE_LAST_REWARD_ID = "BEFORE_LAST_REWARD";
    public string CURRENT_LAST_REWARD_ID = "CURRENT_LAST_REWARD";
    public ChestAnimation? anim;
    /// <summary>
    /// True when the current level offers a hero and at least one hero is still unowned. Worked out
    /// in InitializeAllTrophyBox and passed on when the chest opens.
    /// </summary>
    public bool isPlyayerHero;

    /// <summary>
    /// The stored word for "no reward here". It is ordinary text, not a null, and serves as the
    /// default for reads too, so a missing key and an emptied one are treated alike.
    /// </summary>
    private const string Empty = "null";
    /// <summary>
    /// Level data uses this id for "a hero" without naming one; FirstUnownedHero turns it into a
    /// real id when the level is won.
    /// </summary>
    private const string HeroReward = "HERO_UNIT";
    private const float SlideTime = 0.7f;

    private static Engine.Storage.ISettingsStore Store => World.Current.Store;
    /// <summary>
    /// Needs a live Controller: without one this throws, so the public methods that use it must not
    /// be called before the game is set up.
    /// </summary>
    private static LevelController Levels => Controller.self!.levelController;

    protected override void OnEnable()
    {
        // Fills in missing keys and leaves existing history alone, so it may run again at each
        // enabling.
        foreach (var key in new[] { LAST_REWARD_ID, BEFORE_LAST_REWARD_ID, CURRENT_LAST_REWARD_ID })
            if (!Store.HasKey(key)) Store.SetString(key, Empty);
    }

    /// <summary>Draws the road for the home page: the history, and the chest of the level about to be fought.</summary>
    public void InitializeAllTrophyBox()
    {
        SlideIn();
        isPlyayerHero = false;
        var lc = Levels;
        // Two different measures of progress: m is the level number used for the counters, i the
        // position in lc.levels. An i outside the list leaves level null, which hides box 2.
        int m = lc.lastPlayedInGameLevelNo, i = lc.lastPlayedLevelIndx;
        DrawCollected(0, Store.GetString(BEFORE_LAST_REWARD_ID, Empty));
        DrawCollected(1, Store.GetString(LAST_REWARD_ID, Empty));
        var level = i >= 0 && i < lc.levels.Count ? lc.levels[i] : null;
        string reward = level?.rewardId ?? "";
        if (reward == HeroReward) isPlyayerHero = FirstUnownedHero() is not null;
        // Decides whether a win would give anything. An amount of 0 or an empty id gives nothing,
        // nor does a unit already owned, nor a hero once all are owned. Coins with an amount above
        // 0 always count, since they can be given again and again.
        bool nothing = level is null || level.rewardAmount <= 0 || reward.Length == 0
            || (reward != StoreManager.DEFAULT_VIRTUAL_CURENCY && reward != HeroReward && StoreManager.IsPurchased(reward))
            || (reward == HeroReward && !isPlyayerHero);
        if (nothing)
        {
            Hide(2);
            // ShowTrophy takes this to mean there is no chest to open and goes straight to the win
            // panel.
            Store.SetString(CURRENT_LAST_REWARD_ID, Empty);
        }
        else
        {
            Draw(2, reward, litBadge: false, showChest: true);
            // Stored as the level names it, so a hero reward is saved here as HERO_UNIT and gets
            // its real id in ShowTrophy.
            Store.SetString(CURRENT_LAST_REWARD_ID, reward);
            Log.Info($"trophy road: level {i} offers {reward}");
        }
        DrawNext(i, 3);
        Counters(m);
    }

    /// <summary>After a won battle fought above level number 0: open the chest, or go straight to the win panel.</summary>
    public void ShowTrophy(int indx)
    {
        _ = indx;
        var lc = Levels;
        int i = lc.lastPlayedLevelIndx;
        // Uses the reward recorded before the battle instead of working it out again from the
        // level.
        string current = Store.GetString(CURRENT_LAST_REWARD_ID, Empty);
        if (current == Empty)
        {
            // A win without a reward still moves the history on: A, B becomes B, none. The first
            // write must come first, as it reads the key the second one overwrites.
            Store.Atomically(() =>
            {
                Store.SetString(BEFORE_LAST_REWARD_ID, Store.GetString(LAST_REWARD_ID, Empty));
                Store.SetString(LAST_REWARD_ID, Empty);
            });
            if (UIGameOver.Instance) UIGameOver.Instance.ShowWinPanel();
            return;
        }
        Log.Info($"trophy road: level {i} gives {current}");
        GameObject.SetActive(true);
        currentLevelIndxForReward = i;
        // The past boxes are drawn before the history moves on. With A and B stored and C just
        // won, the strip shows A, B, C, and afterwards the store holds B, C. Drawing later would
        // show C twice.
        DrawCollected(0, Store.GetString(BEFORE_LAST_REWARD_ID, Empty), withChest: true);
        DrawCollected(1, Store.GetString(LAST_REWARD_ID, Empty), withChest: true);
        string id = current;
        // Fixed now, while the hero is still unowned: once it has been given, FirstUnownedHero
        // would name the next one. With no hero left the general id stays.
        if (id == HeroReward) id = FirstUnownedHero() ?? id;
        Draw(2, id, litBadge: true, showChest: true);
        Store.Atomically(() =>
        {
            Store.SetString(BEFORE_LAST_REWARD_ID, Store.GetString(LAST_REWARD_ID, Empty));
            Store.SetString(LAST_REWARD_ID, id);
        });
        // Past the end of the list the road goes on at PinnedLevelIndex: with 30 levels, i = 28
        // leads to 29, and i = 29 to the pinned index.
        int j = i + 1 == lc.levels.Count ? LevelController.PinnedLevelIndex : i + 1;
        if (!DrawNext(i, 3, j)) Store.SetString(CURRENT_LAST_REWARD_ID, Empty);
        SlideIn();
        var ui = UI.Instance;
        if (ui && ui.trophyRoadBg)
        {
            ui.trophyRoadBg.GameObject.SetActive(true);
            // The chest waits for the fade to finish. Without a backdrop the branch below starts
            // it at once, so the reward card does not depend on the backdrop.
            ui.trophyRoadBg.DoFade(0.4f, SlideTime).OnComplete(() => { if (anim) anim.Enabled = true; });
        }
        else if (anim) anim.Enabled = true;
    }

    /// <summary>The chest's opening moment: the reward card shows and hands out the level's reward.</summary>
    public void BoxOpenTrigger()
    {
        if (trophyList.Count > 2) ShowChest(trophyList[2], open: true);
        Levels.ShowNewUnlockedCard(currentLevelIndxForReward, isPlyayerHero);
    }

    private void SlideIn()
    {
        var ui = UI.Instance;
        if (!ui || !ui.torphyRoadTopPanel) return;
        var t = ui.torphyRoadTopPanel.Transform;
        // Ends a slide still under way, so that two tweens do not move the strip at the same time.
        t.DoKill();
        t.DoLocalMoveY(0f, SlideTime);
    }

    private static string? FirstUnownedHero()
    {
        // The order of mainPlayerList decides which hero is given next; null means all are owned.
        foreach (var h in Controller.self!.playerController.mainPlayerList)
            if (!StoreManager.IsPurchased(h.ID)) return h.ID;
        return null;
    }

    // draws box k by the level after level i; false when that level gives nothing worth showing
    private bool DrawNext(int i, int k, int j = -1)
    {
        var lc = Levels;
        // A negative j asks for the level after i. The range check below also covers an empty list
        // or a pinned index outside it.
        if (j < 0) j = i + 1 == lc.levels.Count ? LevelController.PinnedLevelIndex : i + 1;
        if (j < 0 || j >= lc.levels.Count) { Hide(k); return false; }
        var level = lc.levels[j];
        bool worth = level.rewardAmount >= 1 && level.rewardId.Length > 0
            && (level.rewardId == StoreManager.DEFAULT_VIRTUAL_CURENCY || level.rewardId == HeroReward || !StoreManager.IsPurchased(level.rewardId));
        if (!worth) { Hide(k); return false; }
        Draw(k, level.rewardId, litBadge: false, showChest: true);
        return true;
    }

    private void Counters(int m)
    {
        // Box k shows m - 1 + k, never below 0: m = 5 gives 4, 5, 6, 7 and m = 0 gives 0, 0, 1, 2.
        for (int k = 0; k < trophyList.Count; k++)
            if (trophyList[k].levelCounter is { } c && c) c.Value = Math.Max(0, m - 1 + k).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // a collected reward shows its picture, not a chest
    private void DrawCollected(int k, string id, bool withChest = false)
    {
        if (id == Empty) { Hide(k); return; }
        // A chest stands in only when the caller allows it and the id has no picture; otherwise
        // the box shows the picture, or just its badge and labels.
        Draw(k, id, litBadge: true, showChest: withChest && GetRewardSp(id) is null);
    }

    private void Hide(int k)
    {
        if (k < trophyList.Count && trophyList[k].trophyHoder is { } h && h) h.SetActive(false);
    }

    /// <summary>
    /// Sets up one box completely, so nothing is left over from the reward it showed before. An
    /// index beyond the list is ignored.
    /// </summary>
    private void Draw(int k, string id, bool litBadge, bool showChest)
    {
        if (k >= trophyList.Count) return;
        var box = trophyList[k];
        if (box.trophyHoder) box.trophyHoder.SetActive(true);
        if (box.hexInactive) box.hexInactive.Color = GetHexImage(id, false);
        if (box.hexActive)
        {
            box.hexActive.Color = GetHexImage(id, true);
            box.hexActive.GameObject.SetActive(litBadge);
        }
        var picture = GetRewardSp(id);
        if (box.rewardImage)
        {
            // The picture is set even while a chest hides it, because ShowChest reveals this same
            // sprite when the chest opens.
            box.rewardImage.Sprite = picture;
            box.rewardImage.GameObject.SetActive(picture is not null && !showChest);
        }
        if (box.rewardTypeName) box.rewardTypeName.Value = GetRewardName(id);
        if (box.cheseBoxClose) box.cheseBoxClose.Sprite = GetCheseBoxImage(id, false);
        if (box.cheseBoxOpen) box.cheseBoxOpen.Sprite = GetCheseBoxImage(id, true);
        if (showChest) ShowChest(box, open: false);
        else
        {
            if (box.cheseBoxClose) box.cheseBoxClose.GameObject.SetActive(false);
            if (box.cheseBoxOpen) box.cheseBoxOpen.GameObject.SetActive(false);
        }
    }

    private static void ShowChest(Trophy box, bool open)
    {
        if (box.cheseBoxClose) box.cheseBoxClose.GameObject.SetActive(!open);
        if (box.cheseBoxOpen) box.cheseBoxOpen.GameObject.SetActive(open);
        // Closing leaves the picture alone; Draw has already hidden it by then.
        if (open && box.rewardImage && box.rewardImage.Sprite is not null) box.rewardImage.GameObject.SetActive(true);
    }

    public Texture2D? GetCheseBoxImage(string id, bool isOpen) => id == StoreManager.DEFAULT_VIRTUAL_CURENCY
        ? (isOpen ? normalChestBoxOpen : normalChestBoxClose)
        : (isOpen ? epicChestBoxOpen : epicChestBoxClose);

    public Color GetHexImage(string id, bool isActive) => id == StoreManager.DEFAULT_VIRTUAL_CURENCY
        ? (isActive ? coinHexActive : coinHexInactive)
        : (isActive ? unitHexActive : unitHexInactive);

    /// <summary>
    /// Looks the id up as coins, then as a unit, then as a hero. Null means no picture: the
    /// controller is missing or the id matches none of them, and callers have to allow for that.
    /// </summary>
    public Texture2D? GetRewardSp(string id)
    {
        var reg = Controller.self;
        if (!reg) return null;
        if (id == StoreManager.DEFAULT_VIRTUAL_CURENCY) return reg.mergeController.coinIcon;
        if (reg.mergeController.GetThisUnit(id) is { } unit) return unit.unitIcon;
        foreach (var h in reg.playerController.mainPlayerList) if (h.ID == id) return h.icon;
        return null;
    }

    public string GetRewardName(string id)
    {
        if (id == StoreManager.DEFAULT_VIRTUAL_CURENCY) return "COINS";
        // Whatever is neither coins nor a known unit is called a hero, which gives HERO_UNIT a
        // fitting label before a hero is chosen.
        return Controller.self && Controller.self.mergeController.GetThisUnit(id) is not null ? "UNIT" : "HERO";
    }
}

/// <summary>
/// The chest's opening: switched on by the road once its panel is in place, it shakes the
/// current level's chest, pops it open and, at that moment, calls the road's opening step.
/// </summary>
public sealed class ChestAnimation : Behaviour
{
    public TrophyRoadViews? road;
    public Transform? chest;

    /// <summary>
    /// Being enabled is the start signal. Open switches the component off at its end, so that the
    /// next win can enable it afresh.
    /// </summary>
    protected override void OnEnable() => StartCoroutine(Open());

    private IEnumerator Open()
    {
        if (chest) yield return StartCoroutine(Actions.DoShake(chest.GameObject, 0.6f, 6f, 30f));
        // Checked again because the chest may have gone during the shake. Without a chest the
        // sound and the reward step still follow, so the win is not held up.
        if (chest)
        {
            yield return StartCoroutine(Actions.ZoomTo(chest.GameObject, new System.Numerics.Vector3(1.25f, 1.25f, 1f), 0.12f));
            // Not waited for: the sound and the reward card come while the chest is at its
            // largest, and it shrinks back meanwhile.
            StartCoroutine(Actions.ZoomTo(chest.GameObject, System.Numerics.Vector3.One, 0.15f));
        }
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.celebrate : null);
        if (road) road.BoxOpenTrigger();
        Enabled = false;
    }
}
