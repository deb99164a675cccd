using System.Buffers;
using System.Runtime.CompilerServices;

namespace VMCore
{
    /// <summary>A growable text buffer on pooled arrays; cheaper than a StringBuilder for one-shot texts.</summary>
    internal struct CharBuffer : IDisposable
    {
        private char[] m_chars;
        private int m_length;

        public CharBuffer(int capacity)
        {
            m_chars = ArrayPool<char>.Shared.Rent(Math.Max(capacity, 16));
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
            text.CopyTo(m_chars.AsSpan(m_length));
            m_length += text.Length;
        }

        /// <summary>Room for at least <paramref name="count"/> more characters, to format into.</summary>
        public Span<char> GetSpan(int count)
        {
            if (count > m_chars.Length - m_length)
            {
                Grow(count);
            }
            return m_chars.AsSpan(m_length);
        }

        public void Advance(int count)
        {
            m_length += count;
        }

        public readonly ReadOnlySpan<char> AsSpan()
        {
            return m_chars.AsSpan(0, m_length);
        }

        public override readonly string ToString()
        {
            return new string(m_chars, 0, m_length);
        }

        public void Dispose()
        {
            char[] chars = m_chars;
            m_chars = [];
            m_length = 0;
            if (chars.Length > 0)
            {
                ArrayPool<char>.Shared.Return(chars);
            }
        }

        private void Grow(int needed)
        {
            long size = Math.Max((long)m_chars.Length * 2, (long)m_length + needed);
            if (size > Array.MaxLength)
            {
                size = Math.Max(Array.MaxLength, m_length + needed);
            }
            char[] chars = ArrayPool<char>.Shared.Rent((int)size);
            m_chars.AsSpan(0, m_length).CopyTo(chars);
            if (m_chars.Length > 0)
            {
                ArrayPool<char>.Shared.Return(m_chars);
            }
            m_chars = chars;
        }
    }
}
