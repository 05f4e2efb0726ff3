using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>
/// The "+coins" label over a fallen enemy: it rises from where the enemy fell, fades and goes.
/// The battle's labels are a small set reused from kill to kill, so a warm kill makes nothing.
/// </summary>
public sealed class CoinFloat : Behaviour
{
    /// <summary>How far the label rises, in metres, and how long it shows, in seconds.</summary>
    public const float RiseHeight = 0.9f, ShowTime = 0.9f;

    private static readonly Color CoinGold = new(1f, 0.86f, 0.2f, 1f);
    private static readonly Color CoinOutline = new(0.35f, 0.2f, 0f, 1f);
    // switches a label off once it has faded: static, so starting the fade captures nothing
    private static readonly Action<object> hide = static o => ((GameObject)o).SetActive(false);
    private static readonly Predicate<CoinFloat> gone = static l => !l;

    // the labels of an earlier battle went with its world
    private static readonly PerWorld<List<CoinFloat>> allLabels = new(static () => new());

    public Text? coin;
    public CanvasGroup? group;
    // the amount the text was last written for: the text is only built again when it changes
    private int shown = int.MinValue;

    protected override void OnEnable()
    {
        var levels = Controller.self ? Controller.self.levelController : null;
        if (coin && levels && levels.currentLevelOnKillCoin != shown)
        {
            shown = levels.currentLevelOnKillCoin;
            coin.Value = "+" + shown;
        }
        Transform.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY);
    }

    /// <summary>Shows a label at <paramref name="at"/>: one that has gone if there is one, a new one while all still show.</summary>
    public static CoinFloat Show(Vector3 at)
    {
        var label = Take();
        label.Transform.Position = at;
        label.GameObject.SetActive(true);
        if (label.group)
        {
            label.group.Alpha = 1f;
            AlphaTween.Start(label.group, 0f, ShowTime).SetEase(Ease.InQuad).OnComplete(hide, label.GameObject);
        }
        PositionTween.Start(label.Transform, at + new Vector3(0f, RiseHeight, 0f), ShowTime, label.GameObject).SetEase(Ease.OutQuad);
        return label;
    }

    /// <summary>Makes labels before a battle until <paramref name="count"/> are there, so that kills close together make none.</summary>
    public static void Ready(int count)
    {
        var labels = allLabels.Value;
        labels.RemoveAll(gone); // the labels of the scene before the level was loaded again
        while (labels.Count < count) labels.Add(Make());
    }

    private static CoinFloat Take()
    {
        var labels = allLabels.Value;
        for (int i = labels.Count - 1; i >= 0; i--)
        {
            var l = labels[i];
            if (!l) labels.RemoveAt(i);
            else if (!l.GameObject.ActiveSelf) return l;
        }
        var made = Make();
        labels.Add(made);
        return made;
    }

    /// <summary>A switched-off label: a world-space canvas turned to the view, with the fading group and the text on it.</summary>
    private static CoinFloat Make()
    {
        var go = new GameObject("CoinFloat");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(0.9f, 0.36f);
        canvas.UnitsPerWorldUnit = 100f;
        canvas.Billboard = true;
        var label = go.AddComponent<CoinFloat>();
        label.group = go.AddComponent<CanvasGroup>();
        label.group.BlocksRaycasts = false;
        label.group.Interactable = false;
        var text = UiFactory.Create<Text>("Coins", go.Transform);
        text.GetComponent<RectTransform>()!.Stretch();
        text.FontSize = 28f;
        text.Color = CoinGold;
        text.OutlineColor = CoinOutline;
        text.OutlineWidth = 2f;
        text.WordWrap = false;
        label.coin = text;
        return label;
    }
}
