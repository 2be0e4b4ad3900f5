/// <summary>A content file that cannot be used: names the file, the entry and the field at fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string entry, string field, string problem)
        : base($"{file}: {entry}: \"{field}\": {problem}")
    {
        File = file;
        Entry = entry;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string Entry { get; }

    public string Field { get; }

    public string Problem { get; }
}
