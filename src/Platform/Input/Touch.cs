namespace Platform.Input;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger this frame. Position in screen pixels, origin bottom-left, y up (the space of
/// camera screen points). A finger id is the lowest free one at press and is kept until release.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>Keys the platform knows; Escape is the device back key.</summary>
public enum KeyCode
{
    None,
    Escape,
    Return,
    Space,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1,
    F2,
    F3,
    F4,
    F5,
}
