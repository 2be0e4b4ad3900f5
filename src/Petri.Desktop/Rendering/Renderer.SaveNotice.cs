using System.Diagnostics;
using System.Numerics;
using System.Text;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

// The save notice: one line across the top of the window while progress is not being saved, and for a few seconds
// after the start when something happened to the save (a backup restored, a stale file moved aside).
internal sealed unsafe partial class Renderer
{
    private static readonly TimeSpan StartNoticeTime = TimeSpan.FromSeconds(12);

    private string? noticeText;
    private byte[] noticeUtf8 = [0];
    private long startNoticeSeen;

    private void DrawSaveNotice()
    {
        IPreferenceStore store = world.Prefs;
        bool warning = store.State != SaveState.Saving;
        string? text = warning ? store.Problem : store.Notice;
        if (text is null)
        {
            return;
        }

        if (!warning)
        {
            if (startNoticeSeen == 0)
            {
                startNoticeSeen = Stopwatch.GetTimestamp();
            }

            if (Stopwatch.GetElapsedTime(startNoticeSeen) > StartNoticeTime)
            {
                return;
            }
        }

        if (!ReferenceEquals(text, noticeText))
        {
            // Only when the line changes: the store hands out the same string while its state stays.
            noticeText = text;
            string line = (warning ? "! " : "") + char.ToUpperInvariant(text[0]) + text[1..];
            noticeUtf8 = Encoding.UTF8.GetBytes(line + "\0");
        }

        ReadOnlySpan<byte> utf8 = noticeUtf8.AsSpan(0, noticeUtf8.Length - 1);
        float size = MathF.Max(12f, height * 0.022f);
        float w = fonts.Measure(utf8, true, size);
        float room = width * 0.96f;
        if (w > room)
        {
            size = MathF.Max(12f, size * room / w);
            w = fonts.Measure(utf8, true, size);
        }

        float band = size * 1.6f;
        counter.Draw(Rlgl.GetTextureIdDefault(), 4);
        Raylib.DrawRectangle(0, 0, width, (int)MathF.Ceiling(band), warning ? Paint.Rgba(0.55f, 0.08f, 0.06f, 0.92f) : Paint.Rgba(0.06f, 0.2f, 0.32f, 0.9f));
        fixed (byte* p = noticeUtf8)
        {
            Text(true, p, new Vector2((width - w) * 0.5f, (band - size) * 0.5f), size, Paint.Rgba(1f, 0.97f, 0.9f, 1f));
        }
    }
}
