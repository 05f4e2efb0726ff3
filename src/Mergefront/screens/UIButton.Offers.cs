using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>The buttons of the gifts, the coin video, the game services and sharing.</summary>
public sealed partial class UIButton
{
    public const int VideoCoins = 50;
    public const int GiftCoins = 25;

    private static void Notice(string details)
    {
        if (IncentivePopUp.Instance) IncentivePopUp.Instance.Open(details, "OK", false, _ => { });
    }

    /// <summary>The coin video: once per result page, 50 coins for a video watched to the end.</summary>
    public void WatchAd()
    {
        Click();
        var result = UIGameOver.Instance;
        if (result && result.watchAd) result.watchAd.SetActive(false);
        AdService.ShowVideoAd(ok =>
        {
            if (!ok) return;
            StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, VideoCoins);
            Notice("50 COINS!");
        });
        AnalyticsService.Report(result ? AnalyticsService.CoinVideoTakenFromGameover : AnalyticsService.CoinVideoOfferedFromPurchasePage);
    }

    public void GiveCoin()
    {
        StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, VideoCoins);
        Notice("50 COINS!");
    }

    /// <summary>The day's free gift: 25 coins, stamped so that the next one comes tomorrow.</summary>
    public void FreeGift()
    {
        AnalyticsService.Report(AnalyticsService.FreeGiftTaken);
        // the coins and the stamp go together: a gift paid is a gift stamped
        World.Current.Store.Atomically(() =>
        {
            StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, GiftCoins);
            IncentiveService.SaveCurrentTime(IncentiveService.DailyOfferKey);
            World.Current.Store.SetInt(IncentiveService.FirstTimeOfferKey, 1);
        });
        Notice("25 COINS!");
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.unlock : null);
        var result = UIGameOver.Instance;
        if (result && result.freeGift) result.freeGift.SetActive(false);
    }

    public void Leaderboard()
    {
        Click();
        SocialService.ShowLeaderBoard();
    }

    public void Achievements()
    {
        Click();
        SocialService.ShowAchievement();
    }

    public void Share()
    {
        AnalyticsService.Report(AnalyticsService.ShareButtonClicked);
        Click();
        if (SocialService.Instance) SocialService.Instance.Share(true);
    }

    /// <summary>Opens the maker's page in the browser (only a plain http or https address is opened).</summary>
    public void Like()
    {
        AnalyticsService.Report(AnalyticsService.FbLikeClicked);
        Click();
        if (SocialService.Instance) Engine.Services.Browser.Open(SocialService.Instance.likeAddress);
    }

    public void Rate()
    {
        AnalyticsService.Report(AnalyticsService.RateClicked);
        Click();
    }

    public void UnlockItem(bool isBall)
    {
        _ = isBall;
        AnalyticsService.Report(AnalyticsService.CharacterUnlocked);
    }

    public void More() => Click();

    public void Rank() => Click();

    public void OpenFreeGiftPanel() => Click();

    public void OpenCharacterGiftPanel() => Click();

    public void DeactiveButton(GameObject g)
    {
        if (g) g.SetActive(false);
    }

    public void DisableButton(Button b)
    {
        if (b) b.GameObject.SetActive(false);
    }
}
