namespace Cleave.Desktop;

/// <summary>Breaks a notice into lines that fit the window: at spaces, and inside a word (a file name) only when it alone is too wide.</summary>
public static class NoticeLines
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (measure(joined) <= maxWidth) { line = joined; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            // A word wider than the window goes over as many lines as it takes, at least one character each.
            while (line.Length > 1 && measure(line) > maxWidth)
            {
                var cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
