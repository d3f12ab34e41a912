namespace Tonk.Client.Core.Login;

/// <summary>The last few status lines of the Google sign-in, logged as one text after each new line.</summary>
public sealed class StatusLines
{
    public const int Capacity = 5;
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Adds a line (dropping the oldest past the capacity) and returns the text to log.</summary>
    public string Add(string line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveAt(0);
        _lines.Add(line);
        return string.Concat(_lines.Select(l => "\n" + l));
    }
}
