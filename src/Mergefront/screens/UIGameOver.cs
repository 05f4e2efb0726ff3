using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The result page, shown three seconds after a battle ends: it pays the coins collected, opens
/// the milestone cells of a won battle, shows the win or the defeat panel with the coins and the
/// bonus-video offer, and after a short wait the button to go on.
/// </summary>
public sealed class UIGameOver : Behaviour, IPageContract
{
    public static UIGameOver? Instance;

    public float WaitSeconds = 0.5f;
    public GameObject? watchAd, freeGift, unlockItem, fbLike;
    public Text? highScoreLabel, score, level;
    public GameObject? nextButton;
    public GameObject? retryButton;
    public GameObject? winPanel;
    public Text? winCoinText;
    public Text? winAdCoinOffer;
    public GameObject? failPanel;
    public Text? failedCoinText;
    public Text? failAdCoinOffer;
    public GameObject? bonusCoinPopup;
    public Text? bonusCoinText;

    /// <summary>How long the button to go on waits before it appears.</summary>
    public const float ButtonDelay = 2.7f;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    private static LevelController Levels => Controller.self!.levelController;

    protected override void Start()
    {
        GlobalData.isGameOver = true;
        if (UI.Instance && UI.Instance.trophyRoad) UI.Instance.trophyRoad.GameObject.SetActive(false);
        int balance = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);
        UIPurchasePageCurrency.UpdateCurrency(balance);
        UIGamePlayCurrency.UpdateCurrency(balance);
        int m = Levels.lastPlayedInGameLevelNo;
        int count = Levels.levels.Count;
        AnalyticsService.LevelFinish(Levels.isSuccess, "level_" + m.ToString(CultureInfo.InvariantCulture), count < m);
        if (winPanel) winPanel.SetActive(false);
        if (failPanel) failPanel.SetActive(false);
        if (bonusCoinPopup) bonusCoinPopup.SetActive(false);
        if (level) level.Value = "LEVEL " + m.ToString(CultureInfo.InvariantCulture);
        ShowGameOverMenu();
    }

    private void ShowGameOverMenu()
    {
        var lc = Levels;
        // the battle's end paid the result with the level counters and the milestone cells in one
        // change (LevelController.OnLevelFinish); whatever is still due is paid here
        lc.PayCollectedCoins();
        Engine.Services.Log.Info($"result: level {lc.lastPlayedInGameLevelNo} {(lc.isSuccess ? "won" : "lost")}, {lc.currentLevelCoin} coins paid");
        if (lc.isSuccess)
        {
            // the trophy road hands out a won level's reward before it opens the win panel
            var road = UI.Instance ? UI.Instance.trophyRoad : null;
            if (lc.lastPlayedInGameLevelNo != 0 && road) road.ShowTrophy(lc.lastPlayedLevelIndx);
            else ShowWinPanel();
            return;
        }
        RaiseMultiplier();
        if (failAdCoinOffer) failAdCoinOffer.Value = OfferText();
        if (failedCoinText) failedCoinText.Value = "+" + lc.currentLevelCoin.ToString(CultureInfo.InvariantCulture);
        if (failPanel) failPanel.SetActive(true);
        RevealLater(retryButton);
    }

    /// <summary>Opens the win panel; every call raises the bonus multiplier once more.</summary>
    public void ShowWinPanel()
    {
        RaiseMultiplier();
        if (winAdCoinOffer) winAdCoinOffer.Value = OfferText();
        if (winCoinText) winCoinText.Value = "+" + Levels.currentLevelCoin.ToString(CultureInfo.InvariantCulture);
        if (winPanel) winPanel.SetActive(true);
        RevealLater(nextButton);
    }

    private static void RaiseMultiplier() => LevelController.rewardCounter = Math.Clamp(LevelController.rewardCounter + 2, 3, 7);

    private static string OfferText() => LevelController.rewardCounter.ToString(CultureInfo.InvariantCulture) + "X\nCoin";

    // the button grows in over the wait and only then takes taps
    private static void RevealLater(GameObject? button)
    {
        if (!button) return;
        button.SetActive(false);
        var t = button.Transform;
        t.LocalScale = new Vector3(0.01f);
        t.DoScale(1f, ButtonDelay).OnComplete(() => { if (button) button.SetActive(true); });
    }

    /// <summary>The bonus button: the coins collected times the multiplier, for a video.</summary>
    public void GetBonusCoin()
    {
        AdService.RequestRewarded("get_bonus_coin", ok =>
        {
            if (!ok || !Controller.self) return;
            int bonus = Levels.currentLevelCoin * LevelController.rewardCounter;
            StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, bonus);
            LevelController.rewardCounter = 0;
            if (bonusCoinText) bonusCoinText.Value = "+" + bonus.ToString(CultureInfo.InvariantCulture);
            if (!bonusCoinPopup) return;
            var t = bonusCoinPopup.Transform;
            t.LocalScale = new Vector3(0.01f);
            bonusCoinPopup.SetActive(true);
            t.DoScale(1f, 0.6f).SetEase(Ease.OutBack);
        });
    }

    /// <summary>Next level: reloads the game scene behind the fade.</summary>
    public void GotoNextLevel()
    {
        var nav = Navigation.Instance;
        if (nav && !nav.isLoading) nav.StartLoadingScene(0);
    }

    public void DirectNextLevel() => GotoNextLevel();

    public void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}
