/*
 * Builds, once when the type is initialised, a flat table that pairs each listed engine key with a
 * backend key code, from hand-written pairs followed by three runs computed by offset.
 */
using Raylib_cs;

namespace Tollmire.Engine.Desktop;

/// <summary>Our keys and the backend's codes for them.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Backend)[] Pairs = Build();

    static (Key, KeyboardKey)[] Build()
    {
        // Plus is paired with the backend's Equal key, so pressing that key counts as Plus with or
        // without Shift.
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Delete, KeyboardKey.Delete),
        };
        // Adding the same offset to both enums needs the letters to be consecutive and in the same
        // order in each; i = 3 pairs the fourth letter of both. The digit and function-key loops
        // need the same of their runs.
        for (int i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        // Offsets 0 to 11 cover F1 to F12.
        for (int i = 0; i < 12; i++) pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. pairs];
    }
}
