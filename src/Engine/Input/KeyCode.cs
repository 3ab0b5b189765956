namespace Engine;

/// <summary>
/// Keys and mouse buttons. Printable keys carry their lower-case ASCII code; the other keys fixed
/// codes from 256 up. The numbers are stored in content and never change.
/// </summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>Backspace.</summary>
    Backspace = 8,
    /// <summary>Tab.</summary>
    Tab = 9,
    /// <summary>Return.</summary>
    Return = 13,
    /// <summary>Escape.</summary>
    Escape = 27,
    /// <summary>Space.</summary>
    Space = 32,
    /// <summary>Apostrophe.</summary>
    Quote = 39,
    /// <summary>Comma.</summary>
    Comma = 44,
    /// <summary>Minus.</summary>
    Minus = 45,
    /// <summary>Period.</summary>
    Period = 46,
    /// <summary>Slash.</summary>
    Slash = 47,
    /// <summary>Digit 0.</summary>
    Alpha0 = 48,
    /// <summary>Digit 1.</summary>
    Alpha1 = 49,
    /// <summary>Digit 2.</summary>
    Alpha2 = 50,
    /// <summary>Digit 3.</summary>
    Alpha3 = 51,
    /// <summary>Digit 4.</summary>
    Alpha4 = 52,
    /// <summary>Digit 5.</summary>
    Alpha5 = 53,
    /// <summary>Digit 6.</summary>
    Alpha6 = 54,
    /// <summary>Digit 7.</summary>
    Alpha7 = 55,
    /// <summary>Digit 8.</summary>
    Alpha8 = 56,
    /// <summary>Digit 9.</summary>
    Alpha9 = 57,
    /// <summary>Semicolon.</summary>
    Semicolon = 59,
    /// <summary>Equals.</summary>
    Equals = 61,
    /// <summary>Left bracket.</summary>
    LeftBracket = 91,
    /// <summary>Backslash.</summary>
    Backslash = 92,
    /// <summary>Right bracket.</summary>
    RightBracket = 93,
    /// <summary>Back quote.</summary>
    BackQuote = 96,
    /// <summary>A.</summary>
    A = 97,
    /// <summary>B.</summary>
    B = 98,
    /// <summary>C.</summary>
    C = 99,
    /// <summary>D.</summary>
    D = 100,
    /// <summary>E.</summary>
    E = 101,
    /// <summary>F.</summary>
    F = 102,
    /// <summary>G.</summary>
    G = 103,
    /// <summary>H.</summary>
    H = 104,
    /// <summary>I.</summary>
    I = 105,
    /// <summary>J.</summary>
    J = 106,
    /// <summary>K.</summary>
    K = 107,
    /// <summary>L.</summary>
    L = 108,
    /// <summary>M.</summary>
    M = 109,
    /// <summary>N.</summary>
    N = 110,
    /// <summary>O.</summary>
    O = 111,
    /// <summary>P.</summary>
    P = 112,
    /// <summary>Q.</summary>
    Q = 113,
    /// <summary>R.</summary>
    R = 114,
    /// <summary>S.</summary>
    S = 115,
    /// <summary>T.</summary>
    T = 116,
    /// <summary>U.</summary>
    U = 117,
    /// <summary>V.</summary>
    V = 118,
    /// <summary>W.</summary>
    W = 119,
    /// <summary>X.</summary>
    X = 120,
    /// <summary>Y.</summary>
    Y = 121,
    /// <summary>Z.</summary>
    Z = 122,
    /// <summary>Delete.</summary>
    Delete = 127,
    /// <summary>Keypad 0.</summary>
    Keypad0 = 256,
    /// <summary>Keypad 1.</summary>
    Keypad1 = 257,
    /// <summary>Keypad 2.</summary>
    Keypad2 = 258,
    /// <summary>Keypad 3.</summary>
    Keypad3 = 259,
    /// <summary>Keypad 4.</summary>
    Keypad4 = 260,
    /// <summary>Keypad 5.</summary>
    Keypad5 = 261,
    /// <summary>Keypad 6.</summary>
    Keypad6 = 262,
    /// <summary>Keypad 7.</summary>
    Keypad7 = 263,
    /// <summary>Keypad 8.</summary>
    Keypad8 = 264,
    /// <summary>Keypad 9.</summary>
    Keypad9 = 265,
    /// <summary>Keypad period.</summary>
    KeypadPeriod = 266,
    /// <summary>Keypad divide.</summary>
    KeypadDivide = 267,
    /// <summary>Keypad multiply.</summary>
    KeypadMultiply = 268,
    /// <summary>Keypad minus.</summary>
    KeypadMinus = 269,
    /// <summary>Keypad plus.</summary>
    KeypadPlus = 270,
    /// <summary>Keypad enter.</summary>
    KeypadEnter = 271,
    /// <summary>Keypad equals.</summary>
    KeypadEquals = 272,
    /// <summary>Up arrow.</summary>
    UpArrow = 273,
    /// <summary>Down arrow.</summary>
    DownArrow = 274,
    /// <summary>Right arrow.</summary>
    RightArrow = 275,
    /// <summary>Left arrow.</summary>
    LeftArrow = 276,
    /// <summary>Insert.</summary>
    Insert = 277,
    /// <summary>Home.</summary>
    Home = 278,
    /// <summary>End.</summary>
    End = 279,
    /// <summary>Page up.</summary>
    PageUp = 280,
    /// <summary>Page down.</summary>
    PageDown = 281,
    /// <summary>F1.</summary>
    F1 = 282,
    /// <summary>F2.</summary>
    F2 = 283,
    /// <summary>F3.</summary>
    F3 = 284,
    /// <summary>F4.</summary>
    F4 = 285,
    /// <summary>F5.</summary>
    F5 = 286,
    /// <summary>F6.</summary>
    F6 = 287,
    /// <summary>F7.</summary>
    F7 = 288,
    /// <summary>F8.</summary>
    F8 = 289,
    /// <summary>F9.</summary>
    F9 = 290,
    /// <summary>F10.</summary>
    F10 = 291,
    /// <summary>F11.</summary>
    F11 = 292,
    /// <summary>F12.</summary>
    F12 = 293,
    /// <summary>Num lock.</summary>
    Numlock = 300,
    /// <summary>Caps lock.</summary>
    CapsLock = 301,
    /// <summary>Scroll lock.</summary>
    ScrollLock = 302,
    /// <summary>Right shift.</summary>
    RightShift = 303,
    /// <summary>Left shift.</summary>
    LeftShift = 304,
    /// <summary>Right control.</summary>
    RightControl = 305,
    /// <summary>Left control.</summary>
    LeftControl = 306,
    /// <summary>Right alt.</summary>
    RightAlt = 307,
    /// <summary>Left alt.</summary>
    LeftAlt = 308,
    /// <summary>Left mouse button.</summary>
    Mouse0 = 323,
    /// <summary>Right mouse button.</summary>
    Mouse1 = 324,
    /// <summary>Middle mouse button.</summary>
    Mouse2 = 325,
}
