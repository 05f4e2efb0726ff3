using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;
using Mergefront.Screens;

namespace Mergefront.Services;

/// <summary>
/// The full-screen rewarded video of the local ad network: a dark backdrop over everything, a
/// panel with a countdown inside a filling ring, and a close button. While the countdown runs
/// the close button ends the video without a reward; once it has run out the panel says the
/// reward was received and the button turns green.
/// </summary>
public sealed class RewardedVideoOverlay : Behaviour
{
    /// <summary>Name of the close button's object and of the operation it calls.</summary>
    public const string CloseOperation = "CloseVideo";

    /// <summary>Above every page and pop-up.</summary>
    public const int SortOrder = 1000;

    public Image? ring;
    public Text? countdown;
    public Text? status;
    public Text? hint;
    public Button? closeButton;
    public Image? closeFace, closeLip;

    [NoClone] private Action? onClose;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    public string StatusText => status ? status.Value : "";

    /// <summary>Builds the overlay, switched off, under <paramref name="parent"/>.</summary>
    public static RewardedVideoOverlay Build(Transform parent, Action onClicked, Action onClose)
    {
        var canvas = UiFactory.CreateCanvas("RewardedVideo", CanvasRenderMode.ScreenSpace, SortOrder);
        var root = canvas.GameObject;
        // built switched off: the close button finds its operation on this component when it wakes
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        var o = root.AddComponent<RewardedVideoOverlay>();
        o.onClose = onClose;
        var top = root.Transform;

        // the backdrop takes every press that misses the panel, so nothing behind is touched
        PageKit.Fill("Backdrop", top, Theme.Backdrop with { A = 0.94f }, blocks: true);

        var center = new Vector2(0.5f, 0.5f);
        var size = new Vector2(460f, 620f);
        PageKit.Box("VideoEdge", top, center, new Vector2(0f, 20f), size + new Vector2(8f, 8f), Theme.PanelEdge, Theme.PanelRadius + 4f);
        var panel = PageKit.Box("VideoFrame", top, center, new Vector2(0f, 20f), size, Theme.Panel, Theme.PanelRadius, blocks: true);
        // a press on the video itself is the network's click-through
        var click = panel.GameObject.AddComponent<Button>();
        click.PressedColor = Color.White;
        click.OnClick.AddListener(onClicked);
        var p = panel.Transform;

        PageKit.LabelAt("Title", p, "REWARDED VIDEO", Theme.HeadingSize, new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(420f, 56f));
        PageKit.LabelAt("Subtitle", p, "Watch to the end to get your reward", Theme.SmallSize, new Vector2(0.5f, 1f), new Vector2(0f, -106f),
            new Vector2(420f, 32f), color: Theme.TextDim);

        // the ring: a dark track and the gold sweep over it, both the ring picture tinted
        var ringAt = new Vector2(0f, 40f);
        var ringSize = new Vector2(240f, 240f);
        PageKit.Box("RingTrack", p, center, ringAt, ringSize, Theme.PanelEdge).Sprite = RingPicture.Value;
        o.ring = PageKit.Box("Ring", p, center, ringAt, ringSize, Theme.Gold);
        o.ring.Sprite = RingPicture.Value;
        o.ring.FillMethod = FillMethod.Radial360;
        o.ring.FillAmount = 0f;
        o.countdown = PageKit.LabelAt("Countdown", p, "", Theme.TitleSize, center, ringAt, ringSize * 0.8f);

        o.status = PageKit.LabelAt("Status", p, "", Theme.BodySize, center, new Vector2(0f, -128f), new Vector2(420f, 44f));
        o.hint = PageKit.LabelAt("Hint", p, "Closing now gives no reward", Theme.TinySize, new Vector2(0.5f, 0f), new Vector2(0f, 152f),
            new Vector2(420f, 28f), color: Theme.TextDim);
        o.closeButton = PageKit.Button(CloseOperation, p, CloseOperation, new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(260f, 84f),
            Theme.PanelLight, Theme.PanelEdge, "CLOSE", Theme.HeadingSize);
        o.closeFace = o.closeButton.TargetGraphic;
        o.closeLip = o.closeButton.Transform.Find("Lip")?.GameObject.GetComponent<Image>();
        return o;
    }

    /// <summary>Puts the overlay on screen with a fresh countdown of <paramref name="seconds"/>.</summary>
    public void Open(float seconds)
    {
        GameObject.SetActive(true);
        if (hint) hint.GameObject.SetActive(true);
        Paint(Theme.PanelLight, Theme.PanelEdge);
        ShowProgress(seconds, 0f);
    }

    /// <summary>Countdown text and ring: <paramref name="remaining"/> seconds left, <paramref name="played"/> of the video seen (0..1).</summary>
    public void ShowProgress(float remaining, float played)
    {
        int whole = Math.Max(0, (int)MathF.Ceiling(remaining - 1e-4f));
        if (countdown) countdown.Value = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ring) ring.FillAmount = played;
        if (status)
        {
            status.Value = $"Reward in {whole} s";
            status.Color = Theme.TextLight;
        }
    }

    public void ShowRewardEarned()
    {
        if (ring) ring.FillAmount = 1f;
        if (countdown) countdown.Value = "OK";
        if (status)
        {
            status.Value = "Reward received!";
            status.Color = Theme.Gold;
        }
        if (hint) hint.GameObject.SetActive(false);
        Paint(Theme.Go, Theme.GoDark);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The close button: ends the video (with the reward only if the countdown has run out).</summary>
    public void CloseVideo() => onClose?.Invoke();

    // A white ring with soft edges, painted once per run. A picture rather than a rounded
    // rectangle: a radial fill cuts a picture along the sweep but would draw a rounded
    // rectangle's wedge with square corners.
    private static readonly Lazy<Texture2D> RingPicture = new(() =>
    {
        const int size = 192;
        const float outer = 1f, inner = 0.78f;
        var t = new Texture2D(size, size) { Name = "ui-video-ring" };
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var at = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                float r = at.Length();
                // coverage of the band between the two radii, blended over one pixel at each edge
                float a = Math.Clamp((outer - r) / pixel, 0f, 1f) * Math.Clamp((r - inner) / pixel, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    });

    private void Paint(Color face, Color lip)
    {
        if (closeFace) closeFace.Color = face;
        if (closeLip) closeLip.Color = lip;
    }
}
