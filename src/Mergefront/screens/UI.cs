using System.Collections;
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;
using Mergefront.Presentation;

namespace Mergefront.Screens;

/// <summary>
/// The page manager: exactly one full-screen page (home, battle, result, hero upgrade) is live on
/// the screen canvas at a time. A change clones the new page's template onto the canvas, behind a
/// short fade of the loading panel when asked, once the old page has said it is ready to go. It
/// also holds the reward card's widgets and the trophy road's panels that other screens fill.
/// </summary>
public sealed class UI : Behaviour
{
    public static UI? Instance;

    public Canvas? UICanvas;
    public Image? iLoadingPanel;
    public GameObject? menuTemplate;
    public GameObject? gamePlayTemplate;
    public GameObject? gameOverTemplate;
    public GameObject? purchaseTemplate;
    public List<GameObject> pages = new();
    public GameObject? previousActivePage;
    public GameObject? currentActivePage;
    public bool isLoading;
    public GameObject? newCardPanel;
    public Image? newUnlockUnitIcon;
    public Text? unitName;
    public Text? coinAmount;
    public Text? healthValue;
    public Text? damageValue;
    public GameObject? unitInfoPanel;
    public TrophyRoadViews? trophyRoad;
    public Image? trophyRoadBg;
    public GameObject? torphyRoadTopPanel;

    /// <summary>What the reward card shows now (name, picture, health, damage, coin text).</summary>
    public (string name, Texture2D? picture, float health, float damage, string? coins)? shownCard;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    protected override void Start()
    {
        if (currentActivePage && !currentActivePage.GetComponent<UIPage>()) currentActivePage.AddComponent<UIPage>();
        if (newCardPanel) newCardPanel.SetActive(false);
    }

    /// <summary>Replaces the live page by a clone of <paramref name="pageTemplate"/>; ignored while a change is under way.</summary>
    public static void Show(GameObject? pageTemplate, bool isToDestroy, bool isToShowLoadingPanel)
    {
        var ui = Instance;
        if (!ui || pageTemplate is null || ui.isLoading) return;
        ui.StartCoroutine(ui.ShowingUI(pageTemplate, isToDestroy, isToShowLoadingPanel));
    }

    public IEnumerator ShowingUI(GameObject pageTemplate, bool isToDestroy, bool isToShowLoadingPanel)
    {
        isLoading = true;
        if (isToShowLoadingPanel && iLoadingPanel)
        {
            iLoadingPanel.GameObject.SetActive(true);
            yield return StartCoroutine(Actions.FadeTo(iLoadingPanel, 1f, 0.2f));
        }
        HideCurrentPage(isToDestroy, _ => BuildPage(pageTemplate));
        yield return null;
    }

    /// <summary>Asks the live page to go; <paramref name="isHidden"/> hears when it has.</summary>
    public void HideCurrentPage(bool isToDestroy, Action<bool>? isHidden)
    {
        var page = currentActivePage;
        if (!page) return;
        foreach (var p in pages)
        {
            if (p && p.Name == page.Name) { previousActivePage = p; break; }
        }
        UIPage.SendDisabling(page!, ready =>
        {
            _ = ready;
            if (isToDestroy) Destroy(page);
            isHidden?.Invoke(true);
        });
    }

    private void BuildPage(GameObject pageTemplate)
    {
        var parent = UICanvas ? UICanvas.Transform : Transform;
        var page = Instantiate(pageTemplate, parent);
        page.Transform.LocalScale = pageTemplate.Transform.LocalScale;
        var rect = page.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        page.Transform.LocalRotation = pageTemplate.Transform.LocalRotation;
        page.Transform.LocalPosition = Vector3.Zero;
        if (!page.GetComponent<UIPage>()) page.AddComponent<UIPage>();
        page.Name = pageTemplate.Name;
        // the loading panel stays on top of the page that comes in under it
        if (iLoadingPanel) iLoadingPanel.Transform.SetAsLastSibling();
        currentActivePage = page;
        isLoading = false;
        StartCoroutine(HideLoadingPanel());
    }

    private IEnumerator HideLoadingPanel()
    {
        if (!iLoadingPanel) yield break;
        yield return StartCoroutine(Actions.FadeTo(iLoadingPanel!, 0f, 0.2f));
        iLoadingPanel.GameObject.SetActive(false);
    }

    /// <summary>Whether the live page is the hero-upgrade page.</summary>
    public bool IsUpgradePageOpen() => purchaseTemplate is not null && currentActivePage && currentActivePage.Name == purchaseTemplate.Name;

    /// <summary>Opens the trophy road from the second level on.</summary>
    public void OpenTrophyRoad()
    {
        if (!trophyRoad) return;
        var lc = Controller.self ? Controller.self.levelController : null;
        if (!lc || lc.GetInGameLevelNumber() < 2)
        {
            trophyRoad.GameObject.SetActive(false);
            return;
        }
        trophyRoad.GameObject.SetActive(true);
        trophyRoad.InitializeAllTrophyBox();
    }

    /// <summary>Slides the trophy road's top panel up out of sight.</summary>
    public void CloseTrophyRoad()
    {
        if (!torphyRoadTopPanel) return;
        var t = torphyRoadTopPanel.Transform;
        t.DoLocalMoveY(t.LocalPosition.Y + TrophyRoadLift, 0.8f);
    }

    /// <summary>How far the trophy road's top panel slides up to leave the screen, in canvas units.</summary>
    public const float TrophyRoadLift = 320f;

    /// <summary>The reward card's button: the card goes, then the trophy road, then the win panel opens.</summary>
    public void CloseNewCardPanel()
    {
        if (newCardPanel) newCardPanel.SetActive(false);
        var result = UIGameOver.Instance;
        if (!result) return;
        if (!trophyRoad || !trophyRoad.GameObject.ActiveSelf)
        {
            result.ShowWinPanel();
            return;
        }
        if (trophyRoadBg) trophyRoadBg.DoFade(0f, 0.8f);
        if (!torphyRoadTopPanel)
        {
            trophyRoad.GameObject.SetActive(false);
            result.ShowWinPanel();
            return;
        }
        var t = torphyRoadTopPanel.Transform;
        t.DoLocalMoveY(t.LocalPosition.Y + TrophyRoadLift, 0.8f).OnComplete(() =>
        {
            if (trophyRoad) trophyRoad.GameObject.SetActive(false);
            if (UIGameOver.Instance) UIGameOver.Instance.ShowWinPanel();
        });
    }

    /// <summary>Fades an image's opacity to <paramref name="aValue"/>; red, green and blue stay.</summary>
    public static IEnumerator FadeTo(Image image, float aValue, float duration) => Actions.FadeTo(image, aValue, duration);

    internal void ShowRewardCard(string name, Texture2D? picture, float health, float damage, string? coins)
    {
        shownCard = (name, picture, health, damage, coins);
        if (!newCardPanel) return;
        if (unitName) unitName.Value = name;
        if (newUnlockUnitIcon) newUnlockUnitIcon.Sprite = picture;
        bool isCoins = coins is not null;
        if (coinAmount) { coinAmount.Value = coins ?? ""; coinAmount.GameObject.SetActive(isCoins); }
        if (unitInfoPanel) unitInfoPanel.SetActive(!isCoins);
        if (healthValue) healthValue.Value = MathF.Round(health).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (damageValue) damageValue.Value = MathF.Round(damage).ToString(System.Globalization.CultureInfo.InvariantCulture);
        newCardPanel.SetActive(true);
    }
}
