using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Vibration on the desktop: a rumble of the first gamepad, when one is connected. The game's sounds are
/// <see cref="DesktopSound"/>'s; this switch ("Vibration") does not touch them.
/// </summary>
internal sealed class DesktopHaptics : IHaptics
{
    private bool window;

    public bool Enabled { get; set; } = true;

    /// <summary>Call once the window is open: the gamepad is read through it.</summary>
    public void Start() => window = true;

    public void Play(HapticKind kind)
    {
        if (!Enabled || !window || !Raylib.IsGamepadAvailable(0))
        {
            return;
        }

        (float left, float right, float seconds) = kind switch
        {
            HapticKind.LightImpact => (0.1f, 0.3f, 0.03f),
            HapticKind.MediumImpact => (0.4f, 0.4f, 0.08f),
            HapticKind.HeavyImpact => (1f, 0.8f, 0.3f),
            HapticKind.Success => (0.2f, 0.6f, 0.2f),
            _ => (0.7f, 0.2f, 0.2f),
        };
        Raylib.SetGamepadVibration(0, left, right, seconds);
    }
}
