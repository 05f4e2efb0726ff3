using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// A small strip at the top of the screen while the player's progress is not reaching the disk,
/// saying so in plain words with the store's reason; it goes as soon as everything is saved again.
/// It reads the store's state once a frame (a field read) and touches its widgets only when that
/// state changes. It sits on a canvas of its own, over the pages and under the pop-ups, and never
/// takes a tap.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Canvas order: above the pages (0), below the message pop-up (50) and the fade (100).</summary>
    public const int SortOrder = 40;

    public GameObject? panel;
    public Text? message;

    // the state shown last; a store replaces its state object at every change of kind or reason
    private SaveState? shown;

    /// <summary>The words the strip shows for <paramref name="state"/>, or null when there is nothing to say.</summary>
    public static string? Describe(SaveState state) => state.Kind switch
    {
        SaveStateKind.Pending => "Progress is not being saved: " + state.Reason,
        SaveStateKind.ReadOnly => "Progress cannot be saved: " + state.Reason,
        SaveStateKind.Unreadable => "Saved progress could not be read: " + state.Reason + ". Nothing is saved; the file is left as it is",
        _ => null,
    };

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var state = World.Current.Store.SaveState;
        if (ReferenceEquals(state, shown)) return;
        shown = state;
        string? text = Describe(state);
        if (message) message.Value = text ?? "";
        if (panel) panel.SetActive(text is not null);
    }

    /// <summary>Builds the notice's canvas under <paramref name="parent"/>, its strip hidden until needed.</summary>
    public static SaveNotice Build(Transform parent)
    {
        var holder = new GameObject("SaveNotice");
        holder.Transform.SetParent(parent, false);
        var notice = holder.AddComponent<SaveNotice>();
        var canvas = UiFactory.CreateCanvas("SaveNoticeCanvas", CanvasRenderMode.ScreenSpace, SortOrder);
        canvas.Transform.SetParent(holder.Transform, false);
        // under the top panel's coin counter, clear of the buttons along the bottom
        var strip = PageKit.Box("Strip", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(500f, 64f), Theme.Danger.WithAlpha(0.92f), Theme.ButtonRadius);
        var label = PageKit.Label("Message", strip.Transform, "", Theme.TinySize);
        label.WordWrap = true;
        notice.panel = strip.GameObject;
        notice.message = label;
        strip.GameObject.SetActive(false);
        return notice;
    }
}
