using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Presentation;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>
/// The reward notice ("50 COINS!", "25 COINS!"): a second pop-up with one button, over a dimmed
/// screen, that can show a character in place of its text. It grows in and shrinks away like the
/// message pop-up, and reports through its callback once it has closed.
/// </summary>
public sealed class IncentivePopUp : Behaviour
{
    public static IncentivePopUp? Instance;

    public Canvas? canvas;
    public Image? panel;
    public GameObject? popUpBox;
    public Text? buttonTextValue;
    public GameObject? characterHolder;
    public Text? details;
    public GameObject? showedCharacter;
    public Image? characterImage;
    public bool isOpen;
    public bool cancelAnimation;
    public Action<bool>? isSubmitClicked;


    [NoClone] private Engine.Routines.Routine? running;

    /// <summary>The notice is growing in or shrinking away.</summary>
    public bool IsAnimating => running is not null && running.IsRunning;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
        if (canvas) canvas.GameObject.SetActive(false);
    }

    /// <summary>Shows a notice; an empty <paramref name="buttonTextValue"/> keeps the label the button had.</summary>
    public void Open(string details, string buttonTextValue, bool isToActiveCharacterHolder, Action<bool>? isButtonClicked)
    {
        if (characterImage) characterImage.GameObject.SetActive(false);
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.popUp : null);
        isSubmitClicked = isButtonClicked;
        if (this.details) this.details.Value = details;
        if (characterHolder) characterHolder.SetActive(false);
        if (this.details) this.details.GameObject.SetActive(true);
        if (isToActiveCharacterHolder) ActiveCharacterHolder();
        if (buttonTextValue != "" && this.buttonTextValue) this.buttonTextValue.Value = buttonTextValue;
        Run(Opening());
    }

    private IEnumerator Opening()
    {
        if (canvas) canvas.GameObject.SetActive(true);
        yield return StartCoroutine(BoxMotion.PopIn(this, panel, popUpBox, Vector3.One));
        isOpen = true;
    }

    /// <summary>The box's button: closes the notice, then reports true.</summary>
    public void ButtonAction()
    {
        SoundManager.PlaySound(SoundManager.Instance ? SoundManager.Instance.button : null);
        Close(isSubmitClicked);
    }

    /// <summary>Closes the notice, then reports true to <paramref name="isClicked"/>.</summary>
    public void Close(Action<bool>? isClicked) => StartToClose(isClicked);

    /// <summary>The closing routine (the back key starts it too).</summary>
    public void StartToClose(Action<bool>? isClicked) => Run(Closing(isClicked));

    private IEnumerator Closing(Action<bool>? isClicked)
    {
        yield return StartCoroutine(BoxMotion.PopOut(this, panel, popUpBox));
        if (canvas) canvas.GameObject.SetActive(false);
        isOpen = false;
        isClicked?.Invoke(true);
        if (showedCharacter) Destroy(showedCharacter);
        showedCharacter = null;
    }

    /// <summary>Shows the character holder in place of the text.</summary>
    public void ActiveCharacterHolder()
    {
        if (characterHolder) characterHolder.SetActive(true);
        if (details) details.GameObject.SetActive(false);
    }

    public bool IsOpen() => isOpen;

    // an opening or closing takes over from one still under way, with the fades and scales it started
    private void Run(IEnumerator routine)
    {
        StopAllCoroutines();
        running = StartCoroutine(routine);
    }
}
