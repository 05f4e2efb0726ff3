/*
 * Builds the key table once, when the class is first used, and derives a reverse lookup from it.
 * RaylibBackend walks Pairs to see which keys are held, then uses ByRaylibCode to turn Raylib's
 * queued presses into engine keys.
 */
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>Which Raylib keys stand for each of the engine's keys (a key may have more than one).</summary>
internal static class KeyMap
{
    public static readonly (Key Key, RL.KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>
    /// Must stay below Pairs, since static fields are initialised in textual order. A Raylib key
    /// listed twice would make ToDictionary throw.
    /// </summary>
    public static readonly Dictionary<int, Key> ByRaylibCode = Pairs.ToDictionary(p => (int)p.Raylib, p => p.Key);

    private static (Key, RL.KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, RL.KeyboardKey)>();
        // Counts on both enums numbering their letters in sequence: i = 2 gives C on each side.
        for (int i = 0; i < 26; i++) pairs.Add((Key.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) pairs.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        pairs.Add((Key.Up, RL.KeyboardKey.Up));
        pairs.Add((Key.Down, RL.KeyboardKey.Down));
        pairs.Add((Key.Left, RL.KeyboardKey.Left));
        pairs.Add((Key.Right, RL.KeyboardKey.Right));
        pairs.Add((Key.Escape, RL.KeyboardKey.Escape));
        pairs.Add((Key.Space, RL.KeyboardKey.Space));
        pairs.Add((Key.Enter, RL.KeyboardKey.Enter));
        // A second pair for Enter: holding either key counts.
        pairs.Add((Key.Enter, RL.KeyboardKey.KpEnter));
        pairs.Add((Key.Tab, RL.KeyboardKey.Tab));
        pairs.Add((Key.Backspace, RL.KeyboardKey.Backspace));
        pairs.Add((Key.LeftShift, RL.KeyboardKey.LeftShift));
        pairs.Add((Key.RightShift, RL.KeyboardKey.RightShift));
        pairs.Add((Key.LeftControl, RL.KeyboardKey.LeftControl));
        pairs.Add((Key.RightControl, RL.KeyboardKey.RightControl));
        return pairs.ToArray();
    }
}
