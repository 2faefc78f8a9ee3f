using System.Text;

namespace Quintora.Desktop.Startup;

/// <summary>
/// The console's stdout or stderr for the game: a write the other end cannot take (a full disk behind a
/// redirect, a closed pipe) is dropped instead of ending the process after the game has saved.
/// </summary>
public sealed class DroppingWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));
    public override void Write(string? value) => Try(() => inner.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));
    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));
    public override void WriteLine() => Try(inner.WriteLine);
    public override void Flush() => Try(inner.Flush);

    static void Try(Action write)
    {
        try
        {
            write();
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}
