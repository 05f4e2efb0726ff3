using System.Numerics;

namespace Mergefront.Engine.UI;

/// <summary>
/// An on-screen stick for steering. Its own rectangle is the area that takes presses; with
/// <see cref="Floating"/> the <see cref="Background"/> appears where the pointer goes down and
/// the <see cref="Handle"/> (a child of the background, anchored at its centre) follows the drag up
/// to <see cref="HandleRange"/> canvas units from there.
/// <para>
/// WASD and the arrow keys steer the same stick and count as holding it, so whatever it steers
/// can be driven from the keyboard; pointer and keys add up, the sum at most length 1. Releasing
/// everything brings the direction back to zero.
/// </para>
/// </summary>
public class Joystick : Behaviour
{
    public RectTransform? Background;
    public RectTransform? Handle;
    /// <summary>How far the handle goes from the centre, in canvas units; a drag this far is full tilt.</summary>
    public float HandleRange = 100f;
    /// <summary>Tilts below this fraction of full tilt count as none; above it the direction grows from zero again.</summary>
    public float DeadZone = 0.1f;
    /// <summary>The background jumps to where the press begins (otherwise it stays where it was placed).</summary>
    public bool Floating = true;
    /// <summary>The background is hidden while nothing holds the stick.</summary>
    public bool HideWhenIdle = true;
    public bool KeyboardInput = true;

    [NoClone] private Vector2 pointerDirection, keyDirection, pointerCentre;
    [NoClone] private bool pointerHeld, keysHeld, restKnown;
    [NoClone] private Vector2 restPosition;

    /// <summary>Where the stick points, length at most 1 (x right, y up).</summary>
    public Vector2 Direction => Mathf.ClampMagnitude(pointerDirection + keyDirection, 1f);
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;
    /// <summary>A pointer press on the stick, or a steering key, is held.</summary>
    public bool IsHeld => pointerHeld || keysHeld;
    public bool IsPointerHeld => pointerHeld;
    public bool IsKeyboardHeld => keysHeld;

    protected internal override void OnEnable()
    {
        RememberRest();
        owner.world.GetSystem<EventSystem>().Register(this);
        RefreshVisual();
    }

    protected internal override void OnDisable()
    {
        owner.world.FindSystem<EventSystem>()?.Unregister(this);
        pointerHeld = keysHeld = false;
        pointerDirection = keyDirection = Vector2.Zero;
        RefreshVisual();
    }

    private void RememberRest()
    {
        if (restKnown || Background is null) return;
        restPosition = Background.AnchoredPosition;
        restKnown = true;
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        RememberRest();
        pointerHeld = true;
        pointerDirection = Vector2.Zero;
        if (Background is not null)
        {
            if (Floating && Background.ScreenToParentLocal(e.Position, out var local)) Background.SetPivotPosition(local);
            pointerCentre = CentreOnScreen(e.Position);
        }
        else pointerCentre = e.Position;
        Track(e.Position);
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        if (pointerHeld) Track(e.Position);
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        pointerHeld = false;
        pointerDirection = Vector2.Zero;
        RefreshVisual();
    }

    /// <summary>Reads the steering keys; the event system calls it every frame right after input.</summary>
    internal void PollKeys(InputState input)
    {
        if (!KeyboardInput)
        {
            if (keysHeld) { keysHeld = false; keyDirection = Vector2.Zero; RefreshVisual(); }
            return;
        }
        bool up = input.GetKey(Key.W) || input.GetKey(Key.Up);
        bool down = input.GetKey(Key.S) || input.GetKey(Key.Down);
        bool left = input.GetKey(Key.A) || input.GetKey(Key.Left);
        bool right = input.GetKey(Key.D) || input.GetKey(Key.Right);
        bool held = up || down || left || right;
        var d = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        if (d != Vector2.Zero) d = Vector2.Normalize(d);
        if (held == keysHeld && d == keyDirection) return;
        keysHeld = held;
        keyDirection = d;
        RefreshVisual();
    }

    private Vector2 CentreOnScreen(Vector2 fallback)
    {
        var bg = Background!;
        return bg.LocalToScreen(bg.Rect.Center, out var p) ? p : fallback;
    }

    private void Track(Vector2 screen)
    {
        // measure the drag in canvas units, so the range means the same at every window size
        float range = HandleRange > 0f ? HandleRange : 1f;
        Vector2 delta;
        var area = GetComponent<RectTransform>();
        if (area is not null && area.ScreenToLocal(screen, out var now) && area.ScreenToLocal(pointerCentre, out var centre)) delta = now - centre;
        else delta = screen - pointerCentre;
        var raw = delta / range;
        float mag = raw.Length();
        if (mag > 1f) { raw /= mag; mag = 1f; }
        float dz = Mathf.Clamp(DeadZone, 0f, 0.99f);
        pointerDirection = mag <= dz || mag == 0f ? Vector2.Zero : raw * ((mag - dz) / (1f - dz) / mag);
        SetVisual(raw * range, true);
    }

    private void RefreshVisual()
    {
        if (pointerHeld) return; // the drag keeps the handle where the pointer is
        if (keysHeld)
        {
            if (Background is not null && Floating && restKnown) Background.AnchoredPosition = restPosition;
            SetVisual(keyDirection * HandleRange, true);
        }
        else SetVisual(Vector2.Zero, !HideWhenIdle);
    }

    private void SetVisual(Vector2 handleOffset, bool shown)
    {
        if (Handle is not null) Handle.AnchoredPosition = handleOffset;
        if (Background is not null && Background.GameObject.ActiveSelf != shown && HideWhenIdle) Background.GameObject.SetActive(shown);
    }
}
