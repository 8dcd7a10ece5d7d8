using System.Numerics;

namespace Tollmire.Engine;

/// <summary>Keys the game reads; the window backend maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Tab, Backspace,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, Plus, Minus,
    Home, End, Delete,
    Count,
}

/// <summary>
/// One world's input state (<see cref="World.InputState"/>; <see cref="Input"/> reaches the current world's). The
/// window backend (or a test) writes the device state at the input step with <see cref="BeginFrame"/> and
/// the setters; game code reads it. Positions are in screen pixels,
/// origin at the top left.
/// </summary>
public sealed class InputState
{
    internal const int Buttons = 3;
    readonly bool[] held_ = new bool[Buttons], wasHeld_ = new bool[Buttons];
    readonly bool[] keys_ = new bool[(int)Key.Count], wasKeys_ = new bool[(int)Key.Count];

    internal const int MaxTyped = 64;
    readonly char[] typed_ = new char[MaxTyped];
    int typedCount_;

    public Vector2 MousePosition { get; private set; }

    /// <summary>The text typed this frame (UTF-16, control characters left out), in the order typed.</summary>
    public ReadOnlySpan<char> TypedText => typed_.AsSpan(0, typedCount_);

    /// <summary>True while either shift key is held.</summary>
    public bool IsShiftHeld => IsKeyHeld(Key.LeftShift) || IsKeyHeld(Key.RightShift);

    /// <summary>True while either control key is held.</summary>
    public bool IsControlHeld => IsKeyHeld(Key.LeftControl) || IsKeyHeld(Key.RightControl);
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }

    public bool IsMouseButtonHeld(int button) => (uint)button < Buttons && held_[button];
    public bool WasMouseButtonPressed(int button) => (uint)button < Buttons && held_[button] && !wasHeld_[button];
    public bool WasMouseButtonReleased(int button) => (uint)button < Buttons && !held_[button] && wasHeld_[button];

    public bool IsKeyHeld(Key key) => (uint)key < (uint)Key.Count && keys_[(int)key];
    public bool WasKeyPressed(Key key) => IsKeyHeld(key) && !wasKeys_[(int)key];
    public bool WasKeyReleased(Key key) => (uint)key < (uint)Key.Count && !keys_[(int)key] && wasKeys_[(int)key];

    /// <summary>Starts a new input frame: this frame's state becomes the previous one.</summary>
    public void BeginFrame()
    {
        Array.Copy(held_, wasHeld_, Buttons);
        Array.Copy(keys_, wasKeys_, keys_.Length);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
        typedCount_ = 0;
    }

    /// <summary>Adds a typed character (a Unicode code point); control characters and overflow beyond 64 code units a frame are dropped.</summary>
    public void AddTypedChar(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        if (codepoint < 0x10000)
        {
            if (typedCount_ < MaxTyped) typed_[typedCount_++] = (char)codepoint;
            return;
        }
        if (typedCount_ + 2 > MaxTyped) return;
        var pair = char.ConvertFromUtf32(codepoint);
        typed_[typedCount_++] = pair[0];
        typed_[typedCount_++] = pair[1];
    }

    public void AddTypedText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            AddTypedChar(cp);
        }
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < Buttons) held_[button] = down;
    }

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < (uint)Key.Count) keys_[(int)key] = down;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    /// <summary>Takes this frame's typed text away from the game (an overlay that has the keyboard read it).</summary>
    public void ClearTypedText() => typedCount_ = 0;

    /// <summary>Forgets every held button and key (a new world or a lost focus).</summary>
    public void Reset()
    {
        Array.Clear(held_); Array.Clear(wasHeld_); Array.Clear(keys_); Array.Clear(wasKeys_);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
        typedCount_ = 0;
    }
}

/// <summary>The current world's input state (<see cref="World.InputState"/>), by the names game code reads.</summary>
public static class Input
{
    static InputState State => World.Current.InputState;

    public static Vector2 MousePosition => State.MousePosition;
    public static ReadOnlySpan<char> TypedText => State.TypedText;
    public static bool IsShiftHeld => State.IsShiftHeld;
    public static bool IsControlHeld => State.IsControlHeld;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float ScrollDelta => State.ScrollDelta;
    public static bool IsMouseButtonHeld(int button) => State.IsMouseButtonHeld(button);
    public static bool WasMouseButtonPressed(int button) => State.WasMouseButtonPressed(button);
    public static bool WasMouseButtonReleased(int button) => State.WasMouseButtonReleased(button);
    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);
    public static bool WasKeyPressed(Key key) => State.WasKeyPressed(key);
    public static bool WasKeyReleased(Key key) => State.WasKeyReleased(key);
    public static void BeginFrame() => State.BeginFrame();
    public static void AddTypedChar(int codepoint) => State.AddTypedChar(codepoint);
    public static void AddTypedText(string text) => State.AddTypedText(text);
    public static void SetMousePosition(Vector2 position) => State.SetMousePosition(position);
    public static void SetMouseButton(int button, bool down) => State.SetMouseButton(button, down);
    public static void SetKey(Key key, bool down) => State.SetKey(key, down);
    public static void AddScroll(float delta) => State.AddScroll(delta);
    public static void ClearTypedText() => State.ClearTypedText();
    public static void Reset() => State.Reset();
}
