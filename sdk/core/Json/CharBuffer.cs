/*
 * Text is appended into one span, which first covers the caller's memory and, once that is full,
 * an array rented from the shared pool. Call Dispose when done, as JsonReader does in a finally
 * block, so that a rented array goes back. Pass it by ref, since a copy would share the rented
 * array but keep its own length.
 */
using System.Buffers;
using System.Runtime.CompilerServices;

namespace VMCore;

/// <summary>
/// A growable text buffer that starts in caller-given (usually stack) memory and moves to pooled arrays;
/// cheaper than a StringBuilder for one-shot texts.
/// </summary>
internal ref struct CharBuffer
{
    private Span<char> m_chars;
    /// <summary>
    /// Null while the text still fits the caller's memory, so there is nothing to return.
    /// </summary>
    private char[]? m_rented;
    private int m_length;

    public CharBuffer(Span<char> initial)
    {
        m_chars = initial;
        m_rented = null;
        m_length = 0;
    }

    public readonly int Length => m_length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Append(char c)
    {
        if (m_length == m_chars.Length)
        {
            Grow(1);
        }
        m_chars[m_length++] = c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Append(ReadOnlySpan<char> text)
    {
        if (text.Length > m_chars.Length - m_length)
        {
            Grow(text.Length);
        }
        text.CopyTo(m_chars.Slice(m_length));
        m_length += text.Length;
    }

    /// <summary>Room for at least <paramref name="count"/> more characters, to format into.</summary>
    public Span<char> GetSpan(int count)
    {
        if (count > m_chars.Length - m_length)
        {
            Grow(count);
        }
        // The span may be longer than count, and it goes stale once a later call grows the buffer.
        return m_chars.Slice(m_length);
    }

    public void Advance(int count)
    {
        // Unchecked: count must not exceed the characters written into the last GetSpan.
        m_length += count;
    }

    public override readonly string ToString()
    {
        return new string(m_chars.Slice(0, m_length));
    }

    public void Dispose()
    {
        char[]? rented = m_rented;
        // Resetting the fields makes a second Dispose harmless; the array is returned once.
        m_chars = default;
        m_rented = null;
        m_length = 0;
        if (rented != null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    private void Grow(int needed)
    {
        // At least doubles, so a full 256 needing 1 more asks for 512; long arithmetic keeps the
        // doubling from overflowing.
        long size = Math.Max((long)m_chars.Length * 2, (long)m_length + needed);
        size = Math.Max(size, 256);
        if (size > Array.MaxLength)
        {
            size = Math.Max(Array.MaxLength, (long)m_length + needed);
        }
        char[] chars = ArrayPool<char>.Shared.Rent((int)size);
        m_chars.Slice(0, m_length).CopyTo(chars);
        if (m_rented != null)
        {
            ArrayPool<char>.Shared.Return(m_rented);
        }
        m_rented = chars;
        m_chars = chars;
    }
}
