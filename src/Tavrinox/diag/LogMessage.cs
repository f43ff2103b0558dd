using System.Runtime.CompilerServices;

namespace Tavrinox.Diag;

/// <summary>
/// An interpolated log message formatted into a per-thread buffer instead of a string of its own, for lines that are
/// written on hot paths (one per read-out notification). The buffer is taken for the life of one call and handed back
/// after it, so a log call made while another is formatting gets a buffer of its own.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    [ThreadStatic]
    private static char[]? _threadBuffer;

    private readonly IFormatProvider? _provider;
    private char[] _chars;
    private int _length;

    public LogMessage(int literalLength, int formattedCount, IFormatProvider? provider)
    {
        _provider = provider;
        _chars = _threadBuffer is { } free && free.Length >= literalLength + 16 * formattedCount
            ? free
            : new char[Math.Max(256, literalLength + 16 * formattedCount)];
        _threadBuffer = null;
        _length = 0;
    }

    public readonly ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public void AppendLiteral(string value) => Append(value);

    public void AppendFormatted(string? value) => Append(value);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_chars.AsSpan(_length), out written, format, _provider))
                Grow(_chars.Length);
            _length += written;
        }
        else
        {
            Append(value is IFormattable formattable ? formattable.ToString(format, _provider) : value?.ToString());
        }
    }

    /// <summary>The free end of the buffer, at least <paramref name="length"/> characters, for a writer of its own; <see cref="Advance"/> takes what it wrote.</summary>
    internal Span<char> Free(int length)
    {
        if (_length + length > _chars.Length)
            Grow(length);
        return _chars.AsSpan(_length);
    }

    internal void Advance(int written) => _length += written;

    /// <summary>Hands the buffer back to the thread once the message has been used.</summary>
    public void Release()
    {
        _threadBuffer = _chars;
        _length = 0;
    }

    private void Append(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _chars.Length)
            Grow(value.Length);
        value.CopyTo(_chars.AsSpan(_length));
        _length += value.Length;
    }

    private void Grow(int atLeast)
    {
        var larger = new char[Math.Max(_chars.Length * 2, _length + atLeast)];
        _chars.AsSpan(0, _length).CopyTo(larger);
        _chars = larger;
    }
}
