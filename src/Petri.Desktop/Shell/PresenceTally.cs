namespace Petri.Desktop;

/// <summary>Time, world steps and drawn frames while the window was in one <see cref="WindowPresence"/>.</summary>
internal struct PresenceTally
{
    public double Seconds;
    public int Steps;
    public int Drawn;
}
