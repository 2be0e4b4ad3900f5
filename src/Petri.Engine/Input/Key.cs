namespace Petri.Engine;

/// <summary>The keys the game and its tools ask about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backquote, Tab,
    F1, F2, F3, F11, F12,
    D1, D2, D3, D4,
}
