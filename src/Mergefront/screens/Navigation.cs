using System.Collections;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Presentation;

namespace Mergefront.Screens;

/// <summary>
/// The scene navigator: the back key, and the reload of the one game scene behind a full-screen
/// fade (out, load, in). Going home, to the next level and retrying all reload scene 0.
/// </summary>
public sealed class Navigation : Behaviour
{
    public static Navigation? Instance;

    /// <summary>The loading canvas, live only while a scene changes.</summary>
    public Canvas? canvas;
    public Image? panel;
    public float loadingTime = 0.6f;
    public bool isLoading;
    public bool autoHideLoadingPanel = true;

    // A reload destroys the navigator that faded the screen out; the one the new scene makes
    // starts behind a covered screen and fades it in, so the reload never flashes.
    private static bool coverNextScene;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
        if (coverNextScene)
        {
            coverNextScene = false;
            if (panel) panel.Color = panel.Color.WithAlpha(1f);
            if (canvas) canvas.GameObject.SetActive(true);
            isLoading = true;
        }
        else if (canvas) canvas.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        // the scene has finished loading: fade the covered screen in
        if (isLoading && autoHideLoadingPanel) EndLoad();
    }

    protected override void Update()
    {
        if (Input.BackPressed) Back();
    }

    /// <summary>The back key: closes what is open, leaves the upgrade page, or asks whether to quit.</summary>
    public void Back()
    {
        var popUp = PopUp.Instance;
        if (popUp && popUp.IsOpen())
        {
            if (GlobalData.isInPause && Controller.self) Controller.self.gameController.DoRevive();
            popUp.Close(null);
            return;
        }
        var notice = IncentivePopUp.Instance;
        if (notice && notice.IsOpen())
        {
            notice.StartToClose(_ => { });
            return;
        }
        if (UI.Instance && UI.Instance.IsUpgradePageOpen())
        {
            if (!isLoading) StartLoadingScene(0);
            return;
        }
        if (GlobalData.isInGamePlay)
        {
            if (Controller.self) Controller.self.gameController.DoPause();
            return;
        }
        if (popUp)
            popUp.Open("", "ARE YOU SURE YOU WANT TO EXIT??", "YES", "NO", false, _ => World.Current.Quit(), null);
    }

    public void LoadScene(int level, bool isToAnimate)
    {
        if (isLoading) return;
        if (isToAnimate)
        {
            StartLoadingScene(level);
            return;
        }
        isLoading = true;
        World.Current.LoadScene(level);
    }

    /// <summary>Fades the screen out and reloads scene <paramref name="level"/>; ignored while a load runs.</summary>
    public void StartLoadingScene(int level)
    {
        if (isLoading) return;
        StartCoroutine(LoadingScene(level));
    }

    private IEnumerator LoadingScene(int level)
    {
        isLoading = true;
        if (panel) panel.Color = panel.Color.WithAlpha(0f);
        if (canvas) canvas.GameObject.SetActive(true);
        if (panel) yield return StartCoroutine(Actions.FadeTo(panel!, 1f, loadingTime));
        coverNextScene = true;
        World.Current.LoadScene(level);
    }

    /// <summary>Fades the covered screen in after a load.</summary>
    public void EndLoad() => StartCoroutine(EndLoadingScene());

    private IEnumerator EndLoadingScene()
    {
        if (panel) yield return StartCoroutine(Actions.FadeTo(panel!, 0f, loadingTime));
        if (canvas) canvas.GameObject.SetActive(false);
        isLoading = false;
    }

    /// <summary>Back to a fresh process (tests start every case from here).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        coverNextScene = false;
    }
}
