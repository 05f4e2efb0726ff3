using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Services;

namespace Mergefront.Screens;

/// <summary>Says on the sound button whether sound is on, and dims its icon when it is off.</summary>
public sealed class SoundSwitchLabel : Behaviour
{
    public Text? label;
    public Image? icon;
    private bool shown;
    private bool drawn;

    protected override void LateUpdate()
    {
        bool on = SoundManager.isSound;
        if (drawn && on == shown) return;
        drawn = true;
        shown = on;
        if (label) label.Value = on ? "SOUND ON" : "SOUND OFF";
        if (icon) icon.Color = on ? Theme.TextLight : Theme.TextLight.WithAlpha(0.35f);
    }
}
