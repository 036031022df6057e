using System.Text;

namespace Gravelmoor.App;

/// <summary>Standard output cannot be written (a full disk, a closed pipe); the run ends on it with exit code 1.</summary>
public sealed class OutputStreamException(string message) : Exception(message);

/// <summary>
/// The program's standard output and error, each write of which may fail (<c>&gt;/dev/full</c>, a closed pipe).
/// A failed write to standard output ends the run with <see cref="OutputStreamException"/>, which names it;
/// a line standard error cannot take goes to standard output instead, after a note saying why, so that a
/// refusal is still read and its exit code kept. When neither can be written, the exit code alone tells.
/// </summary>
public sealed class StandardStreams
{
    public StandardStreams(TextWriter output, TextWriter error)
    {
        Output = new OutputWriter(output);
        Error = new ErrorWriter(error, output);
    }

    public TextWriter Output { get; }

    public TextWriter Error { get; }

    /// <summary>Standard output: a failed write ends the run, naming the stream and the system's reason.</summary>
    private sealed class OutputWriter(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value) => Guard(() => inner.Write(value));

        public override void Write(string? value) => Guard(() => inner.Write(value));

        public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

        public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

        public override void Flush() => Guard(inner.Flush);

        private static void Guard(Action write)
        {
            try
            {
                write();
            }
            catch (IOException e)
            {
                throw new OutputStreamException("Standard output cannot be written: " + e.Message);
            }
        }
    }

    /// <summary>Standard error: text it cannot take goes to standard output, after one note.</summary>
    private sealed class ErrorWriter(TextWriter inner, TextWriter fallback) : TextWriter
    {
        private bool _failed;

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value) => Guard(w => w.Write(value));

        public override void Write(string? value) => Guard(w => w.Write(value));

        public override void Write(char[] buffer, int index, int count) => Guard(w => w.Write(buffer, index, count));

        public override void WriteLine(string? value) => Guard(w => w.WriteLine(value));

        public override void Flush() => Guard(w => w.Flush());

        private void Guard(Action<TextWriter> write)
        {
            if (!_failed)
            {
                try
                {
                    write(inner);
                    return;
                }
                catch (IOException e)
                {
                    _failed = true;
                    if (!TryWrite(w => w.WriteLine("Standard error cannot be written (" + e.Message.TrimEnd('.') + "); its lines follow here.")))
                    {
                        return;
                    }
                }
            }

            TryWrite(write);
        }

        private bool TryWrite(Action<TextWriter> write)
        {
            try
            {
                write(fallback);
                return true;
            }
            catch (IOException)
            {
                // Neither stream takes text: the exit code is all that can tell.
                return false;
            }
        }
    }
}
