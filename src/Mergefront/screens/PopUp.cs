using Mergefront.Engine;

namespace Mergefront;

/// <summary>The message pop-up: one text with up to two buttons, answered through callbacks.</summary>
public sealed class PopUp : Behaviour
{
    public static PopUp? Instance;

    public bool isOpen;
    public string shownDetails = "";
    public Action<bool>? isSubmitClicked;
    public Action<bool>? isCancelClicked;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    public void Open(string title, string details, string submitTextValue, string cancelTextValue, bool cancelAnimation,
        Action<bool>? isSubmitClicked, Action<bool>? isCancelClicked)
    {
        _ = title; _ = submitTextValue; _ = cancelTextValue; _ = cancelAnimation;
        shownDetails = details;
        this.isSubmitClicked = isSubmitClicked;
        this.isCancelClicked = isCancelClicked;
        isOpen = true;
    }

    public bool IsOpen() => isOpen;
}
