/*
 * Records pointer and key edges in lists as its Update runs, so that a test can compare them with
 * the input it sent.
 */
using System.Numerics;
using Mergefront.Engine;

namespace Mergefront.EndToEnd;

/// <summary>Writes down, frame by frame, the pointer and key edges the game saw.</summary>
internal sealed class InputProbe : Behaviour
{
    public readonly List<(string What, Vector2 At)> Pointer = new();
    public readonly List<(int Frame, Key Key, bool Down)> Keys = new();

    protected override void Update()
    {
        if (Input.PointerDown) Pointer.Add(("down", Input.PointerPosition));
        if (Input.PointerUp) Pointer.Add(("up", Input.PointerPosition));
        // Only keys whose enum values lie from A to F12 inclusive are seen.
        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (Input.GetKeyDown(k)) Keys.Add((Time.FrameCount, k, true));
            if (Input.GetKeyUp(k)) Keys.Add((Time.FrameCount, k, false));
        }
    }
}
