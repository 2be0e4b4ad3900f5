using Petri.Engine;

/// <summary>
/// "Virus 3 of 26" on the header, over a bar of the roster cleared so far: how far up the column the player is. It
/// follows the roster itself, so a kill, a new game or an imported save all show at the next frame; the text is
/// written only when the figure changes.
/// </summary>
public sealed class VirusCounter : SceneComponent
{
    private const string Start = "Virus ";
    private const string Middle = " of ";
    private const string DoneStart = "All ";
    private const string DoneEnd = " cleared";

    public UiText text = null!;

    /// <summary>The fill of the roster bar: the share of the roster cleared.</summary>
    public UiImage? rosterFill;

    private int shownNumber = -1;
    private int shownTotal = -1;

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>Writes the current virus's number and the roster's size, or that every virus is cleared.</summary>
    public void Refresh()
    {
        VirusManager viruses = VirusManager.Active;
        if (!Singleton.IsAlive(viruses))
        {
            return;
        }

        int total = viruses.VirusDatabase.Count;
        bool done = viruses.AllCleared;

        // Past the end of the roster the number reads one past it: "All 26 cleared".
        int number = done ? total + 1 : viruses.CurrentVirusIndex() + 1;
        if (number == shownNumber && total == shownTotal)
        {
            return;
        }

        shownNumber = number;
        shownTotal = total;
        Span<char> chars = stackalloc char[40];
        int n = 0;
        if (done)
        {
            n += Write(chars, n, DoneStart);
            n += Write(chars, n, total);
            n += Write(chars, n, DoneEnd);
        }
        else
        {
            n += Write(chars, n, Start);
            n += Write(chars, n, number);
            n += Write(chars, n, Middle);
            n += Write(chars, n, total);
        }

        text.SetText(chars[..n]);
        if (rosterFill is not null)
        {
            rosterFill.FillAmount = total == 0 ? 0f : (float)(number - 1) / total;
        }
    }

    private static int Write(Span<char> into, int at, string s)
    {
        s.AsSpan().CopyTo(into[at..]);
        return s.Length;
    }

    private static int Write(Span<char> into, int at, int value)
    {
        value.TryFormat(into[at..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return written;
    }
}
