namespace Carena.Engine.Input;

/// <summary>Keyboard keys, in the engine's own numbering (the window backend maps its library's codes onto these).</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>The A key.</summary>
    A,

    /// <summary>The B key.</summary>
    B,

    /// <summary>The C key.</summary>
    C,

    /// <summary>The D key.</summary>
    D,

    /// <summary>The E key.</summary>
    E,

    /// <summary>The F key.</summary>
    F,

    /// <summary>The G key.</summary>
    G,

    /// <summary>The H key.</summary>
    H,

    /// <summary>The I key.</summary>
    I,

    /// <summary>The J key.</summary>
    J,

    /// <summary>The K key.</summary>
    K,

    /// <summary>The L key.</summary>
    L,

    /// <summary>The M key.</summary>
    M,

    /// <summary>The N key.</summary>
    N,

    /// <summary>The O key.</summary>
    O,

    /// <summary>The P key.</summary>
    P,

    /// <summary>The Q key.</summary>
    Q,

    /// <summary>The R key.</summary>
    R,

    /// <summary>The S key.</summary>
    S,

    /// <summary>The T key.</summary>
    T,

    /// <summary>The U key.</summary>
    U,

    /// <summary>The V key.</summary>
    V,

    /// <summary>The W key.</summary>
    W,

    /// <summary>The X key.</summary>
    X,

    /// <summary>The Y key.</summary>
    Y,

    /// <summary>The Z key.</summary>
    Z,

    /// <summary>The 0 key of the main row.</summary>
    Digit0,

    /// <summary>The 1 key of the main row.</summary>
    Digit1,

    /// <summary>The 2 key of the main row.</summary>
    Digit2,

    /// <summary>The 3 key of the main row.</summary>
    Digit3,

    /// <summary>The 4 key of the main row.</summary>
    Digit4,

    /// <summary>The 5 key of the main row.</summary>
    Digit5,

    /// <summary>The 6 key of the main row.</summary>
    Digit6,

    /// <summary>The 7 key of the main row.</summary>
    Digit7,

    /// <summary>The 8 key of the main row.</summary>
    Digit8,

    /// <summary>The 9 key of the main row.</summary>
    Digit9,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>The enter (return) key.</summary>
    Enter,

    /// <summary>The escape key.</summary>
    Escape,

    /// <summary>The backspace key.</summary>
    Backspace,

    /// <summary>The tab key.</summary>
    Tab,

    /// <summary>The left arrow.</summary>
    Left,

    /// <summary>The right arrow.</summary>
    Right,

    /// <summary>The up arrow.</summary>
    Up,

    /// <summary>The down arrow.</summary>
    Down,

    /// <summary>The insert key.</summary>
    Insert,

    /// <summary>The delete key.</summary>
    Delete,

    /// <summary>The home key.</summary>
    Home,

    /// <summary>The end key.</summary>
    End,

    /// <summary>The page-up key.</summary>
    PageUp,

    /// <summary>The page-down key.</summary>
    PageDown,

    /// <summary>The F1 function key.</summary>
    F1,

    /// <summary>The F2 function key.</summary>
    F2,

    /// <summary>The F3 function key.</summary>
    F3,

    /// <summary>The F4 function key.</summary>
    F4,

    /// <summary>The F5 function key.</summary>
    F5,

    /// <summary>The F6 function key.</summary>
    F6,

    /// <summary>The F7 function key.</summary>
    F7,

    /// <summary>The F8 function key.</summary>
    F8,

    /// <summary>The F9 function key.</summary>
    F9,

    /// <summary>The F10 function key.</summary>
    F10,

    /// <summary>The F11 function key.</summary>
    F11,

    /// <summary>The F12 function key.</summary>
    F12,

    /// <summary>The left shift key.</summary>
    LeftShift,

    /// <summary>The right shift key.</summary>
    RightShift,

    /// <summary>The left control key.</summary>
    LeftControl,

    /// <summary>The right control key.</summary>
    RightControl,

    /// <summary>The left alt key.</summary>
    LeftAlt,

    /// <summary>The right alt key.</summary>
    RightAlt,

    /// <summary>The caps lock key.</summary>
    CapsLock,

    /// <summary>The minus key.</summary>
    Minus,

    /// <summary>The equals key.</summary>
    Equals,

    /// <summary>The left bracket key.</summary>
    LeftBracket,

    /// <summary>The right bracket key.</summary>
    RightBracket,

    /// <summary>The semicolon key.</summary>
    Semicolon,

    /// <summary>The apostrophe key.</summary>
    Apostrophe,

    /// <summary>The comma key.</summary>
    Comma,

    /// <summary>The full stop key.</summary>
    Period,

    /// <summary>The slash key.</summary>
    Slash,

    /// <summary>The backslash key.</summary>
    Backslash,

    /// <summary>The grave accent (backquote) key.</summary>
    Grave,
}
