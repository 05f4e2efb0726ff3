using System.Globalization;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.UI;
using Mergefront.Scene;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The battle page. When it starts it turns the home battlefield into a battle (grid removed,
/// hero joining the army, joystick shown, camera to its battle pose, fight started); it shows
/// how many fighters each side has left, the coins collected so far, and the camera switch.
/// </summary>
public sealed class UIGamePlay : Behaviour, IPageContract
{
    public static UIGamePlay? Instance;

    public Animator? anim;
    public Text? currentLevel, score, progress;
    public Image? progressImage;
    public Text? nextLevel;
    public Joystick? joystick;
    public Text? playerCount;
    public Text? enemyCount;
    public Button? camToggleButton;
    public Image? zoomIn, zoomOut;
    public bool isTopDownView;
    public Text? levelCoins;
    public Action<bool>? isFinished;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void Start()
    {
        isTopDownView = false;
        ToggleCam();
        if (UI.Instance) UI.Instance.CloseTrophyRoad();
        UIGamePlayCurrency.UpdateCurrency(StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY));
        if (currentLevel && Controller.self)
            currentLevel.Value = "LEVEL " + Controller.self.levelController.GetInGameLevelNumber().ToString(CultureInfo.InvariantCulture);
        BattleStart.StartFight();
        UpdateCounter();
        if (Controller.self)
        {
            int n = Controller.self.levelController.GetInGameLevelNumber();
            AnalyticsService.LevelStart("level_" + n.ToString(CultureInfo.InvariantCulture), Controller.self.levelController.levels.Count < n);
        }
        SoundManager.PlayBattleMusic();
    }

    /// <summary>The camera switch: the top-down battle view and the close-up behind the hero, in turn.</summary>
    public void ToggleCam()
    {
        if (zoomIn) zoomIn.GameObject.SetActive(false);
        if (zoomOut) zoomOut.GameObject.SetActive(false);
        var rig = Controller.self ? Controller.self.cameraController : null;
        if (isTopDownView)
        {
            isTopDownView = false;
            if (rig) rig.SetCloseUpCam();
            if (zoomOut) zoomOut.GameObject.SetActive(true);
        }
        else
        {
            isTopDownView = true;
            if (rig) rig.SetPlayTimeCamPos();
            if (zoomIn) zoomIn.GameObject.SetActive(true);
        }
    }

    /// <summary>Both fighter counters, from the two side lists.</summary>
    public void UpdateCounter()
    {
        var pc = Controller.self ? Controller.self.playerController : null;
        if (!pc) return;
        if (playerCount) playerCount.Value = pc.playerCommonViewList.Count.ToString(CultureInfo.InvariantCulture);
        if (enemyCount) enemyCount.Value = pc.opponentPlayerCommonViewList.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnUIDisabling(Action<bool> isFinished) => isFinished(true);

    public void OnExit() => isFinished?.Invoke(true);

    internal static void SetLevelCoins(int shown)
    {
        if (Instance && Instance.levelCoins) Instance.levelCoins.Value = shown.ToString(CultureInfo.InvariantCulture);
    }

    internal static void UpdateCounterIfShown()
    {
        if (Instance) Instance.UpdateCounter();
    }
}
