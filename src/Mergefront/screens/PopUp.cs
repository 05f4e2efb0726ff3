using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Presentation;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The message pop-up: one text with up to two buttons over a dimmed screen; a button closes it
/// and reports through its callback. Every confirmation and notice of the game goes through it.
/// </summary>
public sealed class PopUp : Behaviour
{
    public static PopUp? Instance;

    public Canvas? canvas;
    public Image? panel;
    public GameObject? popUpBox;
    public GameObject? revivePopUp;
    public Image? reviveSliceImage;
    public GameObject? submit;
    public GameObject? cancel;
    public Text? submitTextValue;
    public Text? cancelTextValue;
    public Text? details;
    public bool isOpen;
    public bool cancelAnimation;
    public Action<bool>? isSubmitClicked;
    public Action<bool>? isCancelClicked;

    private const float BackdropAlpha = BoxMotion.BackdropAlpha;
    private static readonly Vector3 Full = new(1f, 1f, 0f);

    [NoClone] private Engine.Routines.Routine? running;

    /// <summary>The pop-up is opening, closing or settling (the script mode waits for it).</summary>
    public bool IsAnimating => running is not null && running.IsRunning;

    protected override void Awake()
    {
        if (Instance) return;
        Instance = this;
        if (canvas) canvas.GameObject.SetActive(false);
    }

    /// <summary>Shows a message; an empty button text hides that button. <paramref name="title"/> is not shown.</summary>
    public void Open(string title, string details, string submitTextValue, string cancelTextValue, bool cancelAnimation,
        Action<bool>? isSubmitClicked, Action<bool>? isCancelClicked)
    {
        _ = title;
        if (revivePopUp) revivePopUp.SetActive(false);
        if (popUpBox) popUpBox.SetActive(true);
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.popUp : null);
        this.isSubmitClicked = isSubmitClicked;
        this.isCancelClicked = isCancelClicked;
        this.cancelAnimation = cancelAnimation;
        if (this.details) this.details.Value = details;
        if (submit) submit.SetActive(false);
        if (cancel) cancel.SetActive(false);
        if (submitTextValue != "")
        {
            if (this.submitTextValue) this.submitTextValue.Value = submitTextValue;
            if (submit) submit.SetActive(true);
        }
        if (cancelTextValue != "")
        {
            if (this.cancelTextValue) this.cancelTextValue.Value = cancelTextValue;
            if (cancel) cancel.SetActive(true);
        }
        StopRunning();
        if (cancelAnimation)
        {
            if (canvas) canvas.GameObject.SetActive(true);
            if (panel) panel.Color = panel.Color.WithAlpha(BackdropAlpha);
            if (popUpBox) popUpBox.Transform.LocalScale = Full;
            isOpen = true;
            return;
        }
        running = StartCoroutine(Opening());
    }

    private IEnumerator Opening()
    {
        if (canvas) canvas.GameObject.SetActive(true);
        yield return StartCoroutine(BoxMotion.PopIn(this, panel, popUpBox, Full));
        isOpen = true;
    }

    /// <summary>Shows the revive box instead of the message box, without animation.</summary>
    public void OpenRevivePopUp(Action<bool>? isSubmitClicked, Action<bool>? isCancelClicked)
    {
        if (popUpBox) popUpBox.SetActive(false);
        if (canvas) canvas.GameObject.SetActive(true);
        if (revivePopUp) revivePopUp.SetActive(true);
        this.isSubmitClicked = isSubmitClicked;
        this.isCancelClicked = isCancelClicked;
        isOpen = true;
    }

    /// <summary>Closes the pop-up, then reports true to <paramref name="isClicked"/>.</summary>
    public void Close(Action<bool>? isClicked)
    {
        if (revivePopUp && revivePopUp.ActiveSelf)
        {
            revivePopUp.SetActive(false);
            if (canvas) canvas.GameObject.SetActive(false);
            isOpen = false;
            isClicked?.Invoke(true);
            return;
        }
        StopRunning();
        running = StartCoroutine(Closing(isClicked));
    }

    private IEnumerator Closing(Action<bool>? isClicked)
    {
        yield return StartCoroutine(BoxMotion.PopOut(this, panel, popUpBox));
        if (canvas) canvas.GameObject.SetActive(false);
        isOpen = false;
        isClicked?.Invoke(true);
    }

    /// <summary>The first button.</summary>
    public void Submit()
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        if (cancelAnimation)
        {
            var answer = isSubmitClicked;
            answer?.Invoke(true);
            Close(null);
            return;
        }
        Close(isSubmitClicked);
    }

    /// <summary>The second button.</summary>
    public void Cancel()
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        Close(isCancelClicked);
    }

    public bool IsOpen() => isOpen;

    // a new opening or closing takes over from one still under way, with the fades and scales it started
    private void StopRunning()
    {
        StopAllCoroutines();
        running = null;
    }
}
