/*
 * Drives the scene's flow through the shared GlobalData flags and keeps tutorial progress in the
 * store. Start resets the flags, DoPlay sets them for a battle and shows its page, and DoGameOver
 * ends the battle at once but leaves the result page to a coroutine.
 */
using System.Collections;
using Mergefront.Engine;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Core;

/// <summary>Game flow: resets the flags at scene start, starts a battle, runs the game-over sequence.</summary>
[ExecutionOrder(-900)]
public sealed class GameController : Behaviour
{
    /// <summary>
    /// The values 1 to 4 are stored as they are, but `initial` is stored as -1, not 0.
    /// </summary>
    public enum TutorialState { initial = 0, waxRoller = 1, waxPull = 2, shave = 3, allDone = 4 }

    /// <summary>
    /// Must equal the literal key in Start; otherwise the -1 seeded there is not found and
    /// GetTutorialState answers allDone.
    /// </summary>
    public string hasTutorialShown = "HAS_TUTORIAL_SHOWN";

    /// <summary>Battle page template.</summary>
    public GameObject? gamePlayTemplate;
    /// <summary>Result page template.</summary>
    public GameObject? gameOverTemplate;

    protected override void Start()
    {
        DoReset();
        var store = World.Current.Store;
        // Seeds only when the key is absent, so saved progress survives a scene reload.
        if (!store.HasKey("HAS_TUTORIAL_SHOWN")) store.SetInt("HAS_TUTORIAL_SHOWN", -1);
        Input.MultiTouchEnabled = false;
    }

    /// <summary>
    /// Refreshes both currency displays from the stored balance, then clears the flags.
    /// isMovedFirst is left alone here; DoPlay and DoGameOver clear it.
    /// </summary>
    public void DoReset()
    {
        int balance = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);
        UIPurchasePageCurrency.UpdateCurrency(balance);
        UIGamePlayCurrency.UpdateCurrency(balance);
        GlobalData.isToMove = false;
        GlobalData.isToShowGameOverUI = false;
        GlobalData.isInPurchasePage = false;
        GlobalData.isScoredFirst = false;
        GlobalData.isToSwitch = false;
        GlobalData.isGameOver = false;
        GlobalData.isInGamePlay = false;
    }

    public void DoPlay()
    {
        GlobalData.isGameOver = false;
        GlobalData.isToMove = true;
        GlobalData.isMovedFirst = false;
        UI.Show(gamePlayTemplate, true, true);
    }

    public void DoGameOver()
    {
        GlobalData.isToMove = false;
        GlobalData.isMovedFirst = false;
        GlobalData.isToSwitch = false;
        GlobalData.isGameOver = true;
        GlobalData.isInGamePlay = false;
        SoundManager.StopBG(SoundManager.Instance ? SoundManager.Instance.gameplayBG : null, 1.0f);
        // Returns without waiting for the result page, so the report below goes out independently
        // of it.
        StartCoroutine(IE_GameOver());
        AnalyticsService.Report(AnalyticsService.GameOverScene);
    }

    public IEnumerator IE_GameOver()
    {
        yield return Wait.three;
        UI.Show(gameOverTemplate, true, false);
        yield return null;
    }

    public void DoPause() { }

    public void DoReplay()
    {
        // Replaying reloads scene 0 instead of resetting in place; without a Navigation instance
        // nothing happens.
        if (Navigation.Instance) Navigation.Instance.LoadScene(0, true);
    }

    public void DoRevive()
    {
        GlobalData.isInPause = false;
        Time.TimeScale = 1f;
    }

    public TutorialState GetTutorialState()
    {
        // A missing key reads as 0 and, like 4 or an unlisted number, falls through to allDone.
        int v = World.Current.Store.GetInt(hasTutorialShown, 0);
        return v switch
        {
            -1 => TutorialState.initial,
            1 => TutorialState.waxRoller,
            2 => TutorialState.waxPull,
            3 => TutorialState.shave,
            _ => TutorialState.allDone,
        };
    }

    public void SetTutorialState(TutorialState state)
    {
        int v = (int)state;
        // Passing `initial` (0) is silently ignored, so this method cannot restart the tutorial.
        if (v >= 1 && v <= 4) World.Current.Store.SetInt(hasTutorialShown, v);
    }
}
