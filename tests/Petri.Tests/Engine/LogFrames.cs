namespace Petri.Tests.Engine;

/// <summary>Reads event logs written by <see cref="Probe"/> and cut into frames by <see cref="TestHost.MarkFrames"/>.</summary>
internal static class LogFrames
{
    /// <summary>The log cut at the frame marks: entry i holds what happened up to the end of the (i+1)-th marked frame.</summary>
    public static List<string[]> Split(List<string> log)
    {
        var frames = new List<string[]>();
        var current = new List<string>();
        foreach (string e in log)
        {
            if (e == "|")
            {
                frames.Add([.. current]);
                current.Clear();
            }
            else
            {
                current.Add(e);
            }
        }

        frames.Add([.. current]);
        return frames;
    }

    /// <summary>Asserts that <paramref name="first"/> occurs in the log, and before <paramref name="second"/>.</summary>
    public static void Before(List<string> log, string first, string second)
    {
        int a = log.IndexOf(first);
        int b = log.IndexOf(second);
        Assert.True(a >= 0, $"'{first}' is missing from: {string.Join(", ", log)}");
        Assert.True(b >= 0, $"'{second}' is missing from: {string.Join(", ", log)}");
        Assert.True(a < b, $"'{first}' should come before '{second}' in: {string.Join(", ", log)}");
    }
}
