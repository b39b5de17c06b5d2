/*
 * Each write is copied into a bounded buffer before it goes to the wrapped writer, so Text has the
 * message even when that writer throws.
 */
using System.Text;

namespace Cleave;

/// <summary>Passes text on and keeps the last of it, so a failed start can be told again elsewhere.</summary>
sealed class RememberingWriter : TextWriter
{
    const int Kept = 16 * 1024;
    readonly TextWriter inner;
    readonly StringBuilder text = new();

    public RememberingWriter(TextWriter inner) { this.inner = inner; }

    public override Encoding Encoding => inner.Encoding;
    /// <summary>
    /// Takes the same lock as Keep, because a StringBuilder must not be read while another thread
    /// changes it.
    /// </summary>
    public string Text { get { lock (text) return text.ToString(); } }

    void Keep(ReadOnlySpan<char> s)
    {
        lock (text)
        {
            text.Append(s);
            // Drops the oldest characters: 16,380 held plus 10 new makes 16,390, so the first 6
            // go.
            if (text.Length > Kept) text.Remove(0, text.Length - Kept);
        }
    }

    public override void Write(char value) { Keep([value]); inner.Write(value); }
    public override void Write(string? value) { Keep(value); inner.Write(value); }
    public override void Write(char[] buffer, int index, int count) { Keep(buffer.AsSpan(index, count)); inner.Write(buffer, index, count); }
    public override void WriteLine() { Keep(Environment.NewLine); inner.WriteLine(); }
    /// <summary>
    /// A null value becomes an empty span, so just the line end is kept.
    /// </summary>
    public override void WriteLine(string? value) { Keep(value); Keep(Environment.NewLine); inner.WriteLine(value); }
    public override void Flush() => inner.Flush();
}
