using System.Text;
using System.Text.Json;

namespace Petri.Engine;

/// <summary>
/// Reads the small JSON files kept beside the save (the preferences, the settings, the window's place). Whatever is
/// in the file, the answer is a document every name and text of which can be read, or a reason why there is none:
/// never a block (a FIFO), never a crash (a byte that is not UTF-8, an escaped half of a surrogate pair).
/// </summary>
public static class SmallJsonFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The parsed file; null with <paramref name="problem"/> null when there is no file, null with the reason (the end
    /// of a sentence that starts with the path) when it cannot be used.
    /// </summary>
    public static JsonDocument? Read(string path, JsonDocumentOptions options, out string? problem)
    {
        byte[]? bytes = RegularFile.ReadAllBytes(path, RegularFile.SmallFileLimit, out problem);
        if (bytes is null)
        {
            return null;
        }

        try
        {
            // The parser leaves the text of names and strings undecoded until asked, and asking throws: check it all here.
            ReadOnlyMemory<byte> text = AsUtf8(bytes);
            StrictUtf8.GetCharCount(text.Span);
            JsonDocument doc = JsonDocument.Parse(text, options);
            try
            {
                Decode(doc.RootElement);
                return doc;
            }
            catch (InvalidOperationException ex)
            {
                // An escape such as "\ud800": half of a character, which no text can hold.
                doc.Dispose();
                problem = $"holds a name or text that is not valid Unicode ({ex.Message})";
                return null;
            }
        }
        catch (DecoderFallbackException ex)
        {
            problem = $"is not valid UTF-8 text ({ex.Message})";
            return null;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            problem = $"is not valid JSON ({ex.Message})";
            return null;
        }
    }

    /// <summary>
    /// The text as UTF-8 without a byte order mark. An editor may save one, or save UTF-16 (with its mark): both are
    /// text a player wrote, read as such. Anything else must already be UTF-8.
    /// </summary>
    private static ReadOnlyMemory<byte> AsUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> start = bytes.AsSpan(0, Math.Min(3, bytes.Length));
        if (start.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return bytes.AsMemory(3);
        }

        bool little = start.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]), big = start.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]);
        if (little || big)
        {
            var utf16 = new UnicodeEncoding(bigEndian: big, byteOrderMark: false, throwOnInvalidBytes: true);
            return StrictUtf8.GetBytes(utf16.GetString(bytes, 2, bytes.Length - 2));
        }

        return bytes;
    }

    private static void Decode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    _ = p.Name;
                    Decode(p.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Decode(item);
                }

                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }
}
