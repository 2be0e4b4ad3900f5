namespace Petri.Desktop;

/// <summary>Splits interface text into words, spaces, line breaks and inline sprites (&lt;sprite=N&gt;).</summary>
internal static class RichText
{
    private const string SpriteTag = "<sprite=";

    /// <summary>Appends the tokens of <paramref name="text"/> to <paramref name="into"/>. Unknown tags stay as text.</summary>
    public static void Tokenize(ReadOnlySpan<char> text, List<RichToken> into)
    {
        int i = 0;
        int wordStart = -1;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryIcon(text, i, out int icon, out int tagLength))
            {
                EndWord(ref wordStart, i, into);
                into.Add(new RichToken(RichTokenKind.Icon, i, tagLength, icon));
                i += tagLength;
                continue;
            }

            if (ch == '\n')
            {
                EndWord(ref wordStart, i, into);
                into.Add(new RichToken(RichTokenKind.Break, i, 1));
                i++;
                continue;
            }

            if (ch == ' ' || ch == '\t' || ch == '\r')
            {
                EndWord(ref wordStart, i, into);
                int start = i;
                while (i < text.Length && (text[i] == ' ' || text[i] == '\t' || text[i] == '\r'))
                {
                    i++;
                }

                into.Add(new RichToken(RichTokenKind.Space, start, i - start));
                continue;
            }

            if (wordStart < 0)
            {
                wordStart = i;
            }

            i++;
        }

        EndWord(ref wordStart, text.Length, into);
    }

    private static void EndWord(ref int wordStart, int end, List<RichToken> into)
    {
        if (wordStart >= 0)
        {
            into.Add(new RichToken(RichTokenKind.Word, wordStart, end - wordStart));
            wordStart = -1;
        }
    }

    private static bool TryIcon(ReadOnlySpan<char> text, int at, out int icon, out int length)
    {
        icon = -1;
        length = 0;
        if (!text[at..].StartsWith(SpriteTag, StringComparison.Ordinal))
        {
            return false;
        }

        int j = at + SpriteTag.Length;
        int value = 0;
        int digits = 0;
        while (j < text.Length && char.IsAsciiDigit(text[j]) && digits < 6)
        {
            value = value * 10 + (text[j] - '0');
            j++;
            digits++;
        }

        if (digits == 0 || j >= text.Length || text[j] != '>')
        {
            return false;
        }

        icon = value;
        length = j + 1 - at;
        return true;
    }
}
