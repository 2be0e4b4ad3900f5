using System.Globalization;
using System.Text;

namespace Petri.Engine;

/// <summary>
/// Keeps one log message on one line. A message can carry text from outside the game (a key name in a save made
/// elsewhere, a file name, an exception's text), and a line break in it would let that text write a line of its own
/// that reads like the game's. Line breaks and the other control characters become visible escapes ("\n", "\r",
/// "\t", "\u001B", "\u2028"); a message without them is passed on as it is.
/// </summary>
public static class LogText
{
    public static string OneLine(string message)
    {
        int first = 0;
        while (first < message.Length && !NeedsEscape(message[first]))
        {
            first++;
        }

        if (first == message.Length)
        {
            return message;
        }

        var text = new StringBuilder(message.Length + 16);
        text.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c))
            {
                text.Append(c);
                continue;
            }

            text.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }

        return text.ToString();
    }

    // C0 controls, DEL, the C1 controls (U+0085 is a line break to some readers) and the Unicode line and paragraph separators.
    private static bool NeedsEscape(char c) => c < ' ' || c is >= '\u007F' and <= '\u009F' || c is '\u2028' or '\u2029';
}
