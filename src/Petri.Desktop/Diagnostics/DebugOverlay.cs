/*
 * Keeps a modal list of debug actions on top of the game. Toggle opens or closes it, Update turns
 * mouse presses and releases into runs of an action, and Draw paints the panel; both return at
 * once while it is closed. Scale feeds PanelRect, which feeds ButtonRect, and HitTest and Draw
 * both take their rectangles from there, so what is clicked matches what is shown as long as
 * Update and Draw get the same width and height. Button indexes follow console.Actions, with the
 * index equal to the count standing for Close.
 */
using System.Numerics;
using System.Text;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The developer console drawn over the game (F1 or the backquote key): one button per registered action. While it
/// is open it owns the mouse, so its clicks never reach the game.
/// </summary>
internal sealed unsafe class DebugOverlay
{
    /// <summary>
    /// The texts end in a zero byte because Label hands them to the font drawing as a bare pointer,
    /// with no length.
    /// </summary>
    private static readonly byte[] TitleText = Encoding.UTF8.GetBytes("Debug console\0");
    private static readonly byte[] CloseText = Encoding.UTF8.GetBytes("Close\0");
    private static readonly byte[] EmptyText = Encoding.UTF8.GetBytes("No actions registered\0");
    private static readonly byte[] HintText = Encoding.UTF8.GetBytes("F1 or ` to close\0");
    private static readonly Petri.Engine.Color Face = new(0.07f, 0.11f, 0.19f, 0.97f);
    private static readonly Petri.Engine.Color ButtonFace = new(0.13f, 0.45f, 0.66f);
    private static readonly Petri.Engine.Color ButtonHover = new(0.18f, 0.58f, 0.82f);
    private static readonly Petri.Engine.Color Edge = new(0.45f, 0.88f, 1f);
    private static readonly Petri.Engine.Color TextColor = new(0.94f, 0.97f, 1f);

    private readonly IDebugConsole console;
    private readonly FontSet fonts;
    private readonly ILog log;
    /// <summary>
    /// Zero-terminated UTF-8 per title, filled by LabelOf, so Draw encodes a title once and not on
    /// every frame.
    /// </summary>
    private readonly Dictionary<string, byte[]> labels = new(StringComparer.Ordinal);
    /// <summary>
    /// Index of the button where the current press began, or -1 for none. It outlives a single
    /// Update because the release usually comes some frames later.
    /// </summary>
    private int pressed = -1;

    public DebugOverlay(IDebugConsole console, FontSet fonts, ILog log)
    {
        this.console = console;
        this.fonts = fonts;
        this.log = log;
    }

    public bool IsOpen { get; private set; }

    public void Toggle()
    {
        IsOpen = !IsOpen;
        // Forgetting the press here stops one begun before closing from completing as a click
        // after the console is reopened.
        pressed = -1;
    }

    /// <summary>Handles the mouse and Escape while open; a press and release on the same button runs its action.</summary>
    public void Update(int width, int height, KeyPresses presses, InputSampler sampler)
    {
        if (!IsOpen)
        {
            return;
        }

        // Escape wins over the mouse: the return drops any press or release of the same frame.
        if (presses.Contains(KeyboardKey.Escape))
        {
            Toggle();
            return;
        }

        Vector2 mouse = Raylib.GetMousePosition();
        int count = console.Actions.Count;
        // Presses are handled before releases, so a quick click whose press and release arrive in
        // one frame still counts. The press is tested where it was recorded, the release where the
        // mouse is now. First throws without a match, so AnyPress has to imply a Down transition.
        if (sampler.AnyPress)
        {
            pressed = HitTest(sampler.Transitions.First(t => t.Down).Position, count, width, height);
        }

        if (sampler.AnyRelease)
        {
            int hit = HitTest(mouse, count, width, height);
            // The check for hit >= 0 matters: a click beside the buttons gives -1 for both values,
            // which would match and index the actions with -1.
            if (hit >= 0 && hit == pressed)
            {
                Run(hit, count);
            }

            pressed = -1;
        }
    }

    public void Draw(int width, int height)
    {
        if (!IsOpen)
        {
            return;
        }

        IReadOnlyList<DebugConsoleAction> actions = console.Actions;
        int count = actions.Count;
        float s = Scale(width, height);
        Rectangle panel = PanelRect(count, width, height);
        Raylib.DrawRectangle(0, 0, width, height, Paint.Rgba(0f, 0f, 0.02f, 0.6f));
        Raylib.DrawRectangleRounded(panel, 0.06f, 8, Paint.Of(Face));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.06f, 8, MathF.Max(1.5f, 2f * s), Paint.Of(Edge, 0.6f));
        Label(TitleText, panel.X + panel.Width * 0.5f, panel.Y + 36f * s, 30f * s, bold: true, Paint.Of(TextColor));
        Label(HintText, panel.X + panel.Width * 0.5f, panel.Y + 64f * s, 17f * s, bold: false, Paint.Of(TextColor, 0.6f));

        Vector2 mouse = Raylib.GetMousePosition();
        int hover = HitTest(mouse, count, width, height);
        if (count == 0)
        {
            Label(EmptyText, panel.X + panel.Width * 0.5f, ButtonRect(0, count, width, height).Y + 29f * s, 20f * s, bold: false, Paint.Of(TextColor, 0.7f));
        }

        for (int i = 0; i <= count; i++)
        {
            Rectangle r = ButtonRect(i, count, width, height);
            bool isClose = i == count;
            // Close keeps its grey under the mouse; only action buttons change colour on hover.
            Petri.Engine.Color face = isClose ? new Petri.Engine.Color(0.35f, 0.37f, 0.45f) : hover == i ? ButtonHover : ButtonFace;
            if (pressed == i)
            {
                face = new Petri.Engine.Color(face.R * 0.8f, face.G * 0.8f, face.B * 0.8f);
            }

            Raylib.DrawRectangleRounded(r, 0.4f, 8, Paint.Of(face));
            // At i == count there is no action to read, so the choice of CloseText also guards the
            // index into actions.
            byte[] text = isClose ? CloseText : LabelOf(actions[i].Title);
            Label(text, r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 22f * s, bold: true, Paint.Of(TextColor));
        }
    }

    private void Run(int hit, int count)
    {
        if (hit == count)
        {
            Toggle();
            return;
        }

        DebugConsoleAction action = console.Actions[hit];
        log.Info($"Debug console: {action.Title}");
        // An exception from an action is logged and goes no further, so a failing debug command
        // doesn't end the game loop.
        try
        {
            action.Action();
        }
        catch (Exception ex)
        {
            log.Error($"Debug console action \"{action.Title}\" failed: {ex}");
        }
    }

    private byte[] LabelOf(string title)
    {
        if (!labels.TryGetValue(title, out byte[]? bytes))
        {
            bytes = Encoding.UTF8.GetBytes(title + "\0");
            labels[title] = bytes;
        }

        return bytes;
    }

    private void Label(byte[] text, float centreX, float centreY, float size, bool bold, Raylib_cs.Color color)
    {
        // The terminator is left out of the measured span but stays in the pinned array for
        // drawing. Half the width and half the font size are then subtracted to centre the text on
        // the given point.
        float w = fonts.Measure(text.AsSpan(0, text.Length - 1), bold, size);
        fixed (byte* p = text)
        {
            fonts.Draw(bold, p, new Vector2(centreX - w * 0.5f, centreY - size * 0.5f), size, color);
        }
    }

    /// <summary>
    /// Layout units are pixels of a 540x960 window, scaled by the tighter side: 1080x1920 gives 2,
    /// 1920x1080 gives 1.125. It never drops below 0.5.
    /// </summary>
    private static float Scale(int width, int height) => MathF.Max(0.5f, MathF.Min(width / 540f, height / 960f));

    private static Rectangle PanelRect(int count, int width, int height)
    {
        float s = Scale(width, height);
        float w = MathF.Min(width - 30f * s, 460f * s);
        // Three actions at scale 1 give 96 + 4 * 70 + 20 = 396, the fourth row being Close. The 96
        // and the extra 60 for an empty list must stay equal to those in ButtonRect.
        float h = (96f + (count + 1) * 70f + 20f + (count == 0 ? 60f : 0f)) * s;
        // The minimum of 10 pixels keeps the title on screen when the list is taller than the
        // window.
        return new Rectangle((width - w) * 0.5f, MathF.Max(10f, (height - h) * 0.5f), w, h);
    }

    /// <summary>Button <paramref name="i"/> (the last one, <paramref name="count"/>, is Close).</summary>
    private static Rectangle ButtonRect(int i, int count, int width, int height)
    {
        float s = Scale(width, height);
        Rectangle p = PanelRect(count, width, height);
        float top = p.Y + (96f + (count == 0 ? 60f : 0f)) * s;
        // Rows are 70 apart and 58 high, which leaves a gap of 12, so no point lies in two
        // buttons.
        return new Rectangle(p.X + 24f * s, top + i * 70f * s, p.Width - 48f * s, 58f * s);
    }

    /// <summary>
    /// Returns the button under the point, count for Close, or -1 for none.
    /// </summary>
    private static int HitTest(Vector2 mouse, int count, int width, int height)
    {
        for (int i = 0; i <= count; i++)
        {
            Rectangle r = ButtonRect(i, count, width, height);
            if (mouse.X >= r.X && mouse.X <= r.X + r.Width && mouse.Y >= r.Y && mouse.Y <= r.Y + r.Height)
            {
                return i;
            }
        }

        return -1;
    }
}
