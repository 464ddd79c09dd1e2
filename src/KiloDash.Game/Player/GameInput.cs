using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The game's input actions over the keyboard and the gamepad, so every screen reads one name
/// and mouse, keys and pad can be mixed. A finger on the screen is read as touches elsewhere.
/// </summary>
public static class GameInput
{
    /// <summary>The finger held down without a finger: Space, Up or W, or the pad's A.</summary>
    public static bool Hold =>
        Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.Up) || Input.GetKey(KeyCode.W) || Input.GetPadButton(PadButton.A);

    /// <summary>
    /// A tap this frame, as the minigames' tap buttons take it: Space or the pad's A (the pad's
    /// focus never lands on those buttons, so one press is one tap).
    /// </summary>
    public static bool Tap => Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(PadButton.A);

    /// <summary>Sideways push in [-1, 1]: Left/Right or A/D, the d-pad and the left stick.</summary>
    public static float Steer
    {
        get
        {
            float side = (Input.GetKey(KeyCode.Right) || Input.GetKey(KeyCode.D) || Input.GetPadButton(PadButton.DpadRight) ? 1f : 0f)
                       - (Input.GetKey(KeyCode.Left) || Input.GetKey(KeyCode.A) || Input.GetPadButton(PadButton.DpadLeft) ? 1f : 0f);
            return Math.Clamp(side + Input.PadStick.X, -1f, 1f);
        }
    }

    /// <summary>Opens or closes the pause menu: Escape or the pad's Start.</summary>
    public static bool Pause => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.Start);

    /// <summary>Backs out of a menu: Escape, or the pad's Start or B.</summary>
    public static bool Back => Pause || Input.GetPadButtonDown(PadButton.B);
}
