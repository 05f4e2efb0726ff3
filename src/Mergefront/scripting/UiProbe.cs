using System.Globalization;
using System.Numerics;
using System.Text;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Screens;

namespace Mergefront.Scripting;

/// <summary>
/// What a script can see of the screens: the live buttons by the operation they call, the page
/// on show, the texts, the pop-up, and whether anything is still moving. Reference pixels are
/// those of the 540×960 reference screen, counted from its top-left corner, as in a screenshot.
/// </summary>
public static class UiProbe
{
    public const float ReferenceWidth = 540f, ReferenceHeight = 960f;

    /// <summary>The page template name a script's page name stands for.</summary>
    public static string TemplateName(string page) => page switch
    {
        "home" => HomePage.Name,
        "battle" => BattlePage.Name,
        "result" => ResultPage.Name,
        _ => UpgradePage.Name,
    };

    /// <summary>The script's name of the page on show, or what is shown instead.</summary>
    public static string PageName()
    {
        var ui = UI.Instance;
        if (!ui) return "none (no page manager)";
        var page = ui.currentActivePage;
        if (!page) return "none";
        foreach (var p in Script.Pages)
            if (TemplateName(p) == page.Name) return p + (ui.isLoading ? " (changing)" : "");
        return page.Name;
    }

    /// <summary>The page is on show, and neither the page manager nor the navigator is changing it.</summary>
    public static bool IsPageLive(string page)
    {
        var ui = UI.Instance;
        if (!ui || ui.isLoading || !ui.currentActivePage) return false;
        // the page is taken in hand only once the loading panel has gone from over it
        if (ui.iLoadingPanel && ui.iLoadingPanel.GameObject.ActiveInHierarchy) return false;
        if (Navigation.Instance && Navigation.Instance.isLoading) return false;
        var live = ui.currentActivePage!;
        return live.Name == TemplateName(page) && live.GetComponent<UIPage>() is { isStarted: true };
    }

    /// <summary>What is still moving (a tween, a page change, a fade, a pop-up, a group being carried), or null when nothing is.</summary>
    public static string? Busy(World world)
    {
        if (UI.Instance && UI.Instance.isLoading) return "a page change";
        if (Navigation.Instance && Navigation.Instance.isLoading) return "a scene load";
        if (PopUp.Instance && PopUp.Instance.IsAnimating) return "the pop-up";
        foreach (var m in world.FindObjectsOfType<MergeHandler>())
            if (m.isUp || !m.isReadyToMove) return $"group {m.Name} being moved";
        // the runner counts the reusable tweens (health bars, turns, death looks) with the others
        int tweens = world.Tweens.Count;
        if (tweens > 0) return $"{tweens} tween(s)";
        return null;
    }

    /// <summary>
    /// The live button calling <paramref name="operation"/> that a tap at its centre reaches;
    /// null with the reason (none, switched off, disabled, covered by something else) otherwise.
    /// </summary>
    public static Button? FindButton(World world, string operation, out string why, string? argument = null)
    {
        var events = world.GetSystem<EventSystem>();
        var seen = new List<string>();
        foreach (var b in world.FindObjectsOfType<ButtonOperation>(true))
        {
            if (b.operation != operation) continue;
            if (argument is not null && !string.Equals(b.argument, argument, StringComparison.OrdinalIgnoreCase)) continue;
            var button = b.GetComponent<Button>();
            if (button is null) continue;
            if (!b.GameObject.ActiveInHierarchy) { seen.Add($"{b.Name} is hidden"); continue; }
            if (!button.IsInteractable()) { seen.Add($"{b.Name} is disabled"); continue; }
            var rect = b.GetComponent<RectTransform>()!;
            var centre = rect.ScreenCenter;
            if (float.IsNaN(centre.X) || rect.CanvasRect.Width <= 0f) { seen.Add($"{b.Name} is not on a screen"); continue; }
            var top = events.RaycastHandler(centre);
            if (top is not null && top != b.GameObject && !IsUnder(top, b.GameObject))
            {
                seen.Add($"{b.Name} is covered by {top.Name}");
                continue;
            }
            why = "";
            return button;
        }
        string what = argument is null ? operation : $"{operation} {argument}";
        why = seen.Count == 0 ? $"no button calls {what}" : $"no live button calls {what} ({string.Join("; ", seen)})";
        return null;
    }

    /// <summary>The barracks card shown at place <paramref name="n"/> (from 0, in the panel's order); null with the reason otherwise.</summary>
    public static BarrackUnitView? Card(int n, out string why)
    {
        var menu = UIMenu.Instance;
        if (!menu || !menu.barracksPanelParent || !menu.barracksPanelParent.ActiveInHierarchy) { why = "the barracks is not open"; return null; }
        int shown = 0;
        foreach (var slot in menu.barrakUnitList)
        {
            if (!slot || !slot.GameObject.ActiveInHierarchy || !slot.unitCard || !slot.unitCard.ActiveInHierarchy) continue;
            if (shown++ == n) { why = ""; return slot; }
        }
        why = $"the barracks shows {shown} card(s), not card {n}";
        return null;
    }

    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var t = child.Transform; t is not null; t = t.Parent)
            if (t.GameObject == parent) return true;
        return false;
    }

    private static Canvas? ScreenCanvas()
    {
        var ui = UI.Instance;
        return ui && ui.UICanvas ? ui.UICanvas : null;
    }

    public static bool TryReferenceToScreen(World world, Vector2 reference, out Vector2 screen)
    {
        screen = default;
        var canvas = ScreenCanvas();
        if (canvas is null) return false;
        return canvas.TryCanvasToScreen(new Vector2(reference.X, ReferenceHeight - reference.Y), out screen);
    }

    private static bool TryScreenToReference(Vector2 screen, out Vector2 reference)
    {
        reference = default;
        var canvas = ScreenCanvas();
        if (canvas is null || !canvas.TryScreenToCanvas(screen, out var c)) return false;
        reference = new Vector2(c.X, ReferenceHeight - c.Y);
        return true;
    }

    private static bool IsShown(Text t) => t.GameObject.ActiveInHierarchy && t.Enabled && t.Color.A > 0f && t.Value.Length > 0;

    /// <summary>Whether some live label reads <paramref name="text"/>; <paramref name="seen"/> lists a few that do show.</summary>
    public static bool ShowsText(World world, string text, out string seen)
    {
        var shown = new List<string>();
        foreach (var t in world.FindObjectsOfType<Text>())
        {
            if (!IsShown(t)) continue;
            string v = t.Value.Replace('\n', ' ').Trim();
            if (v == text) { seen = ""; return true; }
            if (shown.Count < 12) shown.Add('"' + v + '"');
        }
        seen = string.Join(", ", shown);
        return false;
    }

    /// <summary>The message of the open pop-up, or of the home page's short-message box, or "".</summary>
    public static string PopupText()
    {
        var p = PopUp.Instance;
        if (p && p.IsOpen() && p.details) return p.details.Value;
        var menu = UIMenu.Instance;
        if (menu && menu.popupObj && menu.popupObj.ActiveInHierarchy && menu.popupMessege) return menu.popupMessege.Value;
        return "";
    }

    /// <summary>Writes every live button and label as one JSON object a line.</summary>
    public static void Dump(World world, TextWriter output)
    {
        foreach (var rect in world.FindObjectsOfType<RectTransform>())
        {
            var button = rect.GetComponent<Button>();
            var label = rect.GetComponent<Text>();
            if (button is null && label is null) continue;
            if (!rect.GameObject.ActiveInHierarchy) continue;
            var op = rect.GetComponent<ButtonOperation>();
            string? text = label?.Value;
            if (button is not null && text is null)
            {
                var inner = rect.GameObject.GetComponentInChildren<Text>();
                text = inner?.Value;
            }
            var b = new StringBuilder("{");
            Field(b, "name", PathOf(rect.Transform)).Append(',');
            Field(b, "operation", op?.operation).Append(',');
            Field(b, "text", text).Append(',');
            b.Append("\"rect\":").Append(RectOf(rect)).Append(',');
            b.Append("\"visible\":").Append(label is null || IsShown(label) ? "true" : "false").Append(',');
            b.Append("\"interactable\":").Append(button is not null && button.IsInteractable() ? "true" : "false");
            output.WriteLine(b.Append('}').ToString());
        }
    }

    private static string RectOf(RectTransform rect)
    {
        var c = CultureInfo.InvariantCulture;
        var r = rect.CanvasRect;
        // the widget's corners on the screen, then in reference pixels from the top left
        var canvas = rect.Canvas;
        if (canvas is null || !canvas.TryCanvasToScreen(new Vector2(r.X, r.YMax), out var a) || !canvas.TryCanvasToScreen(new Vector2(r.XMax, r.Y), out var z)
            || !TryScreenToReference(a, out var ra) || !TryScreenToReference(z, out var rz))
            return "null";
        return $"[{ra.X.ToString("0.#", c)},{ra.Y.ToString("0.#", c)},{(rz.X - ra.X).ToString("0.#", c)},{(rz.Y - ra.Y).ToString("0.#", c)}]";
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && x.GameObject.GetComponent<Canvas>() is null; x = x.Parent) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static StringBuilder Field(StringBuilder b, string name, string? value)
    {
        b.Append('"').Append(name).Append("\":");
        if (value is null) return b.Append("null");
        b.Append('"');
        foreach (char ch in value)
        {
            switch (ch)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                default:
                    if (ch < ' ') b.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(ch);
                    break;
            }
        }
        return b.Append('"');
    }
}
