/*
 * Plays parsed commands as input spread over frames. Execute turns a command into an enumerator
 * that changes the hand state (pointer, pointerHeld, keys) and yields once a frame; ApplyInput
 * then copies that state into the world's input. Run chains the commands of a script for
 * BeforeFrame and stops at the first that calls Fail, while Perform lets a caller step one command
 * and write the hand itself. Both ways share the hand, current and Failure, so commands must be
 * stepped one at a time. UiProbe supplies the targets and the state of the screens.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Storage;
using Mergefront.Engine.UI;

namespace Mergefront.Scripting;

/// <summary>
/// Plays a script against a running game through the same way in as the player's hands: every
/// tap, drag and key is written into the world's input before a frame, and the event system and
/// the input layer take it from there. It is driven one frame at a time: call
/// <see cref="BeforeFrame"/> before each frame until <see cref="Finished"/>. A player of its own
/// (the autoplay bot) drives it one command at a time instead: <see cref="Perform"/> steps one
/// command a frame, and <see cref="WriteHand"/> puts the hand into the input before each frame.
/// </summary>
public sealed class ScriptRunner
{
    public const int ExitPassed = 0;
    /// <summary>
    /// Set by Fail whatever the cause: a missing button or a timeout ends with this code just as a
    /// failed expect does.
    /// </summary>
    public const int ExitExpectationFailed = 4;

    private readonly World world;
    private readonly Script script;
    private readonly TextWriter output;
    private readonly IEnumerator program;
    private ScriptLine? current;

    // what the script's hand is doing; written into the input before every frame
    private bool pointerHeld;
    /// <summary>
    /// In screen pixels, so targets in reference pixels or world units are converted first. After a
    /// release it stays where it was.
    /// </summary>
    private Vector2 pointer;
    /// <summary>
    /// A key counts as held until it is removed. If a caller drops Perform halfway, keys and
    /// pointer stay down and WriteHand goes on writing them.
    /// </summary>
    private readonly HashSet<Key> keys = new();

    public ScriptRunner(World world, Script script, TextWriter output)
    {
        this.world = world;
        this.script = script;
        this.output = output;
        // Run is an iterator, so nothing is played yet; the first command starts in the first
        // BeforeFrame.
        program = Run();
    }

    /// <summary>A runner with no script of its own, for a caller that hands it commands one by one.</summary>
    public ScriptRunner(World world, TextWriter output) : this(world, new Script([]), output) { }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>The one line that says why the script failed; null while it has not.</summary>
    public string? Failure { get; private set; }

    /// <summary>Advances the script by one frame and writes its hand into the input. Returns false once the script has ended.</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        // Must come before the step, as commands read statics such as Time and Camera.Main without
        // passing a world.
        world.MakeCurrent();
        if (!program.MoveNext())
        {
            // Set for a failed script as well as a passed one; Failure and ExitCode tell them
            // apart.
            Finished = true;
            ApplyInput();
            return false;
        }
        ApplyInput();
        return true;
    }

    /// <summary>
    /// Runs one command: each step of the enumerator is one frame, with <see cref="WriteHand"/>
    /// called before the frame. <see cref="Failure"/> says afterwards whether the command failed.
    /// </summary>
    public IEnumerator Perform(ScriptLine line)
    {
        // As this is an iterator, the reset happens at the first MoveNext, not at the call. Until
        // then Failure still speaks of the command before.
        current = line;
        Failure = null;
        ExitCode = ExitPassed;
        var step = Execute(line);
        while (step.MoveNext()) yield return null;
    }

    /// <summary>Writes the hand (pointer and keys) into the world's input for the coming frame.</summary>
    public void WriteHand()
    {
        // Perform only changes the hand state, so without this call before each frame its command
        // has no effect on the game.
        world.MakeCurrent();
        ApplyInput();
    }

    private void ApplyInput()
    {
        var input = world.Input;
        input.SetPointer(pointerHeld, pointer);
        // Every key is brought in line with the set, so one that the script does not hold is
        // released. SetKey is called only where the state differs.
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            bool held = keys.Contains(k);
            if (input.GetKey(k) != held) input.SetKey(k, held);
        }
    }

    private IEnumerator Run()
    {
        foreach (var line in script.Lines)
        {
            current = line;
            // A command that ends without yielding uses no frame: an expect and the command after
            // it run within the same BeforeFrame.
            var step = Execute(line);
            while (step.MoveNext()) yield return null;
            if (Failure is not null) yield break;
        }
        current = null;
        // Reached only when all lines have passed; a failure leaves the loop above and keeps the
        // code that Fail set.
        ExitCode = ExitPassed;
    }

    private void Fail(string whatWasFound)
    {
        // Needs current, which Run and Perform set before they execute a line. It only records the
        // failure; the command has to end itself afterwards.
        Failure = $"script line {current!.Number} ({current.Source}): {whatWasFound}";
        ExitCode = ExitExpectationFailed;
    }

    /// <summary>
    /// Arguments are parsed here at once, but the commands are iterators and do nothing until
    /// stepped. A new verb needs an arm here besides its case in TryLine, or it throws.
    /// </summary>
    private IEnumerator Execute(ScriptLine line) => line.Verb switch
    {
        ScriptVerb.Tap => Tap(line.Args[0], line.Args.Count > 1 ? line.Args[1] : null),
        ScriptVerb.TapAt => TapAt(line.Float(0), line.Float(1)),
        ScriptVerb.Drag => Drag(line.Int(0), line.Int(1)),
        ScriptVerb.DragToBarracks => DragToBarracks(line.Int(0)),
        ScriptVerb.DragCard => DragCard(line.Int(0), line.Int(1)),
        ScriptVerb.TapCard => TapCard(line.Int(0)),
        ScriptVerb.CameraDrag => CameraDrag(line.Float(0)),
        ScriptVerb.Key => PressKey(Enum.Parse<Key>(line.Args[0], true)),
        ScriptVerb.Stick => Stick(line.Float(0), line.Float(1), line.Float(2)),
        ScriptVerb.Wait => Wait(line.Float(0)),
        ScriptVerb.UntilPage => UntilPage(line.Args[0], line.Args.Count > 1 ? line.Float(1) : 30f),
        ScriptVerb.UntilIdle => UntilIdle(line.Args.Count > 0 ? line.Float(0) : 10f),
        ScriptVerb.ExpectStore => Once(() => ExpectStore(line.Args[0], line.Args[1], line.Args[2])),
        ScriptVerb.ExpectPage => Once(() => ExpectPage(line.Args[0])),
        ScriptVerb.ExpectText => Once(() => ExpectText(line.Rest(0))),
        ScriptVerb.ExpectPopup => Once(() => ExpectPopup(line.Rest(0))),
        ScriptVerb.Screenshot => Screenshot(line.Args[0]),
        ScriptVerb.DumpUi => Once(() => UiProbe.Dump(world, output)),
        _ => throw new InvalidOperationException(line.Verb.ToString()),
    };

    /// <summary>
    /// Makes a check into a command of no frames: it runs at the first MoveNext, which then returns
    /// false.
    /// </summary>
    private static IEnumerator Once(Action check)
    {
        check();
        yield break;
    }

    // ---- hands -------------------------------------------------------------------------

    private IEnumerator Press(Vector2 at, int holdFrames = 1)
    {
        pointer = at;
        pointerHeld = true;
        for (int i = 0; i < holdFrames; i++) yield return null;
        pointerHeld = false;
        // Gives the release a frame of its own. Without it a following tap would set pointerHeld
        // again in the same step, and the input would see one long press.
        yield return null;
    }

    /// <summary>How long a tap waits for its button to appear (a page growing a button in, say), in game seconds.</summary>
    public const float TapPatience = 5f;

    private IEnumerator Tap(string operation, string? argument)
    {
        double end = Time.TimeAsDouble + TapPatience;
        Engine.UI.Button? button;
        string why;
        // Searched anew each frame, since a hidden, disabled or covered button may still become
        // live. The test for "no button calls" depends on the wording in FindButton; if that
        // changes, a misspelt operation waits out the whole patience.
        while ((button = UiProbe.FindButton(world, operation, out why, argument)) is null)
        {
            // a button no page has at all will not come: say so at once
            if (Time.TimeAsDouble >= end || why.StartsWith("no button calls", StringComparison.Ordinal))
            {
                Fail(why);
                yield break;
            }
            yield return null;
        }
        // The centre is read once, so a button that is still moving is pressed where it stood when
        // found.
        var press = Press(button.GetComponent<RectTransform>()!.ScreenCenter);
        while (press.MoveNext()) yield return null;
    }

    private IEnumerator TapAt(float x, float y)
    {
        // Reference Y counts down from the top and the canvas counts up, so 880 becomes 960 - 880
        // = 80. Unlike Tap, this neither waits nor checks what lies at the point.
        if (!UiProbe.TryReferenceToScreen(world, new Vector2(x, y), out var at))
        {
            Fail("no screen canvas to place the tap on");
            yield break;
        }
        var press = Press(at);
        while (press.MoveNext()) yield return null;
    }

    private IEnumerator Glide(Vector2 from, Vector2 to, int frames)
    {
        // Starts at 1 because the caller has already placed the pointer at the start; the last
        // step lands exactly on the target. Pressing and releasing are left to the caller.
        for (int i = 1; i <= frames; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)frames);
            yield return null;
        }
    }

    private IEnumerator Drag(int fromCell, int toCell)
    {
        var view = Controller.self ? Controller.self.levelController.currentLevelView : null;
        var cam = Engine.Rendering.Camera.Main;
        // The parser checked the cells against CellCount only, so they are checked again against
        // the grid on show.
        if (!view || cam is null || fromCell >= view.gridList.Count || toCell >= view.gridList.Count)
        {
            Fail("no battlefield grid is shown");
            yield break;
        }
        var group = view.gridList[fromCell].currentStandingUnit;
        if (!group)
        {
            Fail($"no group stands on cell {fromCell}");
            yield break;
        }
        var start = ToScreen(cam, group.Transform.Position + new Vector3(0f, 0.35f, 0f));
        // the group is carried lifted, so aim where a lifted group over the target cell shows
        var end = ToScreen(cam, view.gridList[toCell].Transform.Position + new Vector3(0f, MergeHandlerLift, 0f));
        pointer = start;
        pointerHeld = true;
        // The pointer rests two frames here and two over the target, so the press and the final
        // position are each seen before anything changes. With 12 frames of glide and one for the
        // release, a drag takes 17 frames.
        yield return null;
        yield return null;
        var glide = Glide(start, end, 12);
        while (glide.MoveNext()) yield return null;
        yield return null;
        yield return null;
        pointerHeld = false;
        yield return null;
    }

    /// <summary>
    /// In world units. It has to agree with the height at which the game carries a group, or the
    /// release can miss the cell aimed at.
    /// </summary>
    private const float MergeHandlerLift = 0.5f;

    // where a group is let go over the open barracks panel: low on the screen, over the sheet
    private static readonly Vector2 OverBarracks = new(270f, 880f);

    private IEnumerator DragToBarracks(int fromCell)
    {
        var view = Controller.self ? Controller.self.levelController.currentLevelView : null;
        var cam = Engine.Rendering.Camera.Main;
        if (!view || cam is null || fromCell >= view.gridList.Count) { Fail("no battlefield grid is shown"); yield break; }
        // Controller.self cannot be null here: without it view would be null too, and the check
        // above would have ended the command.
        if (!Controller.self!.playerController.isBarrackesOpen) { Fail("the barracks is not open"); yield break; }
        var group = view.gridList[fromCell].currentStandingUnit;
        if (!group) { Fail($"no group stands on cell {fromCell}"); yield break; }
        // The drop point is in reference pixels and needs the canvas; the group's position is in
        // the scene and goes through the camera.
        if (!UiProbe.TryReferenceToScreen(world, OverBarracks, out var end)) { Fail("no screen canvas"); yield break; }
        var start = ToScreen(cam, group.Transform.Position + new Vector3(0f, 0.35f, 0f));
        pointer = start;
        pointerHeld = true;
        yield return null;
        yield return null;
        var glide = Glide(start, end, 16);
        while (glide.MoveNext()) yield return null;
        yield return null;
        yield return null;
        pointerHeld = false;
        yield return null;
    }

    private IEnumerator DragCard(int card, int toCell)
    {
        // Counts only the cards on show, from 0, so a card's number can change when one before it
        // goes away.
        var slot = UiProbe.Card(card, out string why);
        var view = Controller.self ? Controller.self.levelController.currentLevelView : null;
        var cam = Engine.Rendering.Camera.Main;
        if (slot is null) { Fail(why); yield break; }
        if (!view || cam is null || toCell >= view.gridList.Count) { Fail("no battlefield grid is shown"); yield break; }
        var start = slot.unitCard!.GetComponent<RectTransform>()!.ScreenCenter;
        // Aims at the cell itself, without the lift that Drag adds for a carried group.
        var end = ToScreen(cam, view.gridList[toCell].Transform.Position);
        pointer = start;
        pointerHeld = true;
        yield return null;
        var glide = Glide(start, end, 14);
        while (glide.MoveNext()) yield return null;
        yield return null;
        pointerHeld = false;
        yield return null;
    }

    private IEnumerator TapCard(int card)
    {
        var slot = UiProbe.Card(card, out string why);
        // Fails at once where Tap would wait, so the script must see to it that the barracks is
        // open first.
        if (slot is null) { Fail(why); yield break; }
        var press = Press(slot.unitCard!.GetComponent<RectTransform>()!.ScreenCenter);
        while (press.MoveNext()) yield return null;
    }

    /// <summary>
    /// Drops the depth of the projected point. The parameter is a position in the scene, not the
    /// World that the field of the same name holds.
    /// </summary>
    private static Vector2 ToScreen(Engine.Rendering.Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private IEnumerator CameraDrag(float dx)
    {
        float w = world.Backend.ScreenWidth, h = world.Backend.ScreenHeight;
        // press over the enemy's half, where no group of the player's can be picked up
        float x0 = dx < 0 ? w - 1f : 1f;
        // Starting at the edge opposite to the movement leaves room for nearly a full width. On a
        // screen 1000 wide, dx 0.5 runs from 1 to 501 and dx -0.5 from 999 to 499; anything longer
        // is cut off at the edge.
        float x1 = Math.Clamp(x0 + dx * w, 0f, w);
        var from = new Vector2(x0, h * 0.62f);
        pointer = from;
        pointerHeld = true;
        yield return null;
        yield return null;
        var glide = Glide(from, new Vector2(x1, from.Y), 24);
        while (glide.MoveNext()) yield return null;
        yield return null;
        yield return null;
        pointerHeld = false;
        yield return null;
    }

    private IEnumerator PressKey(Key key)
    {
        // One frame down and one frame up, so two lines with the same key count as two presses.
        keys.Add(key);
        yield return null;
        keys.Remove(key);
        yield return null;
    }

    private IEnumerator Stick(float x, float y, float seconds)
    {
        float w = world.Backend.ScreenWidth, h = world.Backend.ScreenHeight;
        var centre = new Vector2(w * 0.5f, h * 0.18f);
        float reach = Math.Min(w, h) * 0.12f;
        // Each axis is clamped by itself, so a diagonal reaches further. On a 1000 by 2000 screen
        // reach is 120: "stick 1 0" moves 120 pixels, "stick 1 1" about 170.
        var tilt = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f)) * reach;
        pointer = centre;
        pointerHeld = true;
        yield return null;
        var glide = Glide(centre, centre + tilt, 4);
        while (glide.MoveNext()) yield return null;
        // The time starts once the tilt is complete, so the press and the four frames of glide
        // come on top of it.
        double end = Time.TimeAsDouble + seconds;
        while (Time.TimeAsDouble < end) yield return null;
        pointerHeld = false;
        yield return null;
    }

    // ---- waiting -----------------------------------------------------------------------

    private IEnumerator Wait(float seconds)
    {
        // The small allowance absorbs rounding: 60 frames of 1/60 s may add up to just under 1,
        // which would otherwise cost one more frame. A wait of 0 takes no frame.
        double end = Time.TimeAsDouble + seconds - 1e-6;
        while (Time.TimeAsDouble < end) yield return null;
    }

    private IEnumerator UntilPage(string page, float timeout)
    {
        double end = Time.TimeAsDouble + timeout;
        // The page is looked at before the clock, so a page already live passes without a frame,
        // and a timeout of 0 means a single look.
        while (!UiProbe.IsPageLive(page))
        {
            if (Time.TimeAsDouble >= end)
            {
                Fail($"after {timeout.ToString("0.##", CultureInfo.InvariantCulture)} s the page is {UiProbe.PageName()}, not {page}");
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator UntilIdle(float timeout)
    {
        double end = Time.TimeAsDouble + timeout;
        // one frame first, so what the last command set going has begun
        yield return null;
        // Busy returns null when all is still, which ends the loop; otherwise its text is kept for
        // the failure message.
        while (UiProbe.Busy(world) is string busy)
        {
            if (Time.TimeAsDouble >= end)
            {
                Fail($"still busy after {timeout.ToString("0.##", CultureInfo.InvariantCulture)} s: {busy}");
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator Screenshot(string file)
    {
        // Without a window the command is skipped and not failed, so the same script can pass in a
        // headless run.
        if (!ScreenCapture.IsAvailable)
        {
            output.WriteLine($"screenshot {file} skipped: no window");
            yield break;
        }
        // Null means no answer yet. The loop has no time limit, so the capture must call back
        // whether it worked or not; ScriptedBackend answers false when its inner backend cannot
        // capture.
        bool? written = null;
        ScreenCapture.Request(file, ok => written = ok);
        while (written is null) yield return null;
        if (written == false) Fail($"the screenshot could not be written to {file}");
        else output.WriteLine($"screenshot saved to {Path.GetFullPath(file)}");
    }

    // ---- expectations ------------------------------------------------------------------

    private void ExpectStore(string key, string op, string expected)
    {
        var store = world.Store;
        var entry = Find(store, key);
        // A reserved word, handled before any value: "== absent" passes when the key is missing,
        // "!= absent" when it is there.
        if (expected == "absent")
        {
            bool wantAbsent = op == "==";
            if (wantAbsent != (entry is null)) Fail(entry is null ? $"{key} is absent" : $"{key} is {Shown(entry.Value)}");
            return;
        }
        // A missing key fails every other comparison, even !=, so "expect store KEY != 5" also
        // demands that the key exists.
        if (entry is not { } e)
        {
            Fail($"{key} is absent");
            return;
        }
        bool ok;
        // Numbers are compared as doubles, so a stored 3 equals "3.0". A stored string never comes
        // this way, even when it reads as a number.
        if (e.Kind != StoredKind.String && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out double want))
        {
            double have = e.Kind == StoredKind.Int ? e.IntValue : e.FloatValue;
            ok = op switch
            {
                "==" => have == want,
                "!=" => have != want,
                "<" => have < want,
                "<=" => have <= want,
                ">" => have > want,
                _ => have >= want,
            };
        }
        else
        {
            string have = Shown(e);
            // Text has no order here: a stored string "10" fails "< 20".
            ok = op switch { "==" => have == expected, "!=" => have != expected, _ => false };
        }
        if (!ok) Fail($"{key} is {Shown(e)}");
    }

    private static StoredValue? Find(ISettingsStore store, string key)
    {
        // Entries is walked for the kind that goes with the value, which decides how ExpectStore
        // compares.
        if (!store.HasKey(key)) return null;
        foreach (var e in store.Entries())
            if (e.Key == key) return e;
        return null;
    }

    /// <summary>
    /// ExpectStore compares this text as well as showing it, so it must not vary with the machine's
    /// culture. A null string shows as empty.
    /// </summary>
    private static string Shown(StoredValue e) => e.Kind switch
    {
        StoredKind.Int => e.IntValue.ToString(CultureInfo.InvariantCulture),
        StoredKind.Float => e.FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => e.StringValue ?? "",
    };

    private void ExpectPage(string page)
    {
        // Looks once, without waiting. The right page fails too while it is still changing, so
        // "until page" belongs before it.
        if (!UiProbe.IsPageLive(page)) Fail($"the page is {UiProbe.PageName()}");
    }

    private void ExpectText(string text)
    {
        // The whole label must match, not a part of it; ShowsText trims it and turns line breaks
        // into spaces first.
        if (!UiProbe.ShowsText(world, text, out string seen)) Fail($"no live widget shows \"{text}\" (shown: {seen})");
    }

    private void ExpectPopup(string text)
    {
        string shown = UiProbe.PopupText();
        // Compared exactly, without the trimming and joining of lines that ShowsText does. An
        // empty text stands for no message at all.
        if (shown != text) Fail(shown.Length == 0 ? "no pop-up or message is shown" : $"the pop-up says \"{shown}\"");
    }
}
