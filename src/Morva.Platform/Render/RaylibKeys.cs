/*
 * Translates raylib key codes into the engine's KeyCode. Build lists the pairs once, when the
 * class is initialised; Map exposes them for walking, and From looks one up through a dictionary
 * made from the same list. Map must be declared above ByRaylib, because static fields are
 * initialised in textual order and the dictionary is filled from it.
 */
using Morva.Engine;
using Raylib_cs;

namespace Morva.Render;

/// <summary>The window library's key numbers against ours.</summary>
internal static class RaylibKeys
{
    public static readonly (KeyboardKey Raylib, KeyCode Key)[] Map = Build();

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
        void Add(int raylib, KeyCode key) => map.Add(((KeyboardKey)raylib, key));
        // Each loop relies on both numberings running without gaps: i = 2 pairs raylib's 67 with
        // KeyCode.A + 2.
        for (int i = 0; i < 26; i++) Add(65 + i, KeyCode.A + i);
        for (int i = 0; i < 10; i++) Add(48 + i, KeyCode.Alpha0 + i);
        for (int i = 0; i < 10; i++) Add(320 + i, KeyCode.Keypad0 + i);
        for (int i = 0; i < 12; i++) Add(290 + i, KeyCode.F1 + i);
        Add(32, KeyCode.Space); Add(39, KeyCode.Quote); Add(44, KeyCode.Comma); Add(45, KeyCode.Minus);
        Add(46, KeyCode.Period); Add(47, KeyCode.Slash); Add(59, KeyCode.Semicolon); Add(61, KeyCode.Equals);
        Add(91, KeyCode.LeftBracket); Add(92, KeyCode.Backslash); Add(93, KeyCode.RightBracket); Add(96, KeyCode.BackQuote);
        Add(256, KeyCode.Escape); Add(257, KeyCode.Return); Add(258, KeyCode.Tab); Add(259, KeyCode.Backspace);
        Add(260, KeyCode.Insert); Add(261, KeyCode.Delete); Add(262, KeyCode.RightArrow); Add(263, KeyCode.LeftArrow);
        Add(264, KeyCode.DownArrow); Add(265, KeyCode.UpArrow); Add(266, KeyCode.PageUp); Add(267, KeyCode.PageDown);
        Add(268, KeyCode.Home); Add(269, KeyCode.End); Add(280, KeyCode.CapsLock); Add(281, KeyCode.ScrollLock);
        Add(282, KeyCode.Numlock); Add(283, KeyCode.Print); Add(284, KeyCode.Pause);
        Add(330, KeyCode.KeypadPeriod); Add(331, KeyCode.KeypadDivide); Add(332, KeyCode.KeypadMultiply);
        Add(333, KeyCode.KeypadMinus); Add(334, KeyCode.KeypadPlus); Add(335, KeyCode.KeypadEnter); Add(336, KeyCode.KeypadEquals);
        Add(340, KeyCode.LeftShift); Add(341, KeyCode.LeftControl); Add(342, KeyCode.LeftAlt); Add(343, KeyCode.LeftCommand);
        Add(344, KeyCode.RightShift); Add(345, KeyCode.RightControl); Add(346, KeyCode.RightAlt); Add(347, KeyCode.RightCommand);
        Add(348, KeyCode.Menu);
        return map.ToArray();
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so each raylib code may be listed only once; a
    /// duplicate would make the class fail to initialise.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> ByRaylib = Map.ToDictionary(m => m.Raylib, m => m.Key);

    /// <summary>
    /// A key without a pair gives None rather than an exception.
    /// </summary>
    public static KeyCode From(KeyboardKey key) => ByRaylib.TryGetValue(key, out var k) ? k : KeyCode.None;
}
