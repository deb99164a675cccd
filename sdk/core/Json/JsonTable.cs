/*
 * Keeps members in one array in insertion order and finds a key by scanning it or, above eight
 * members, through an index of positions. Lookups by key go through IndexOf, while Append,
 * RemoveAt and Clear change the membership and keep the index and the version in step with the
 * array. FromMembers can leave repeated keys in a large table, so code that reads m_count or
 * m_entries must first run MergeRepeatedKeys, directly or through IndexOf. A plain read can
 * therefore rewrite the array or store an index, so even concurrent readers need a lock.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace VMCore
{
    /// <summary>
    /// A JSON object: text keys to values, enumerated in the order the keys were first added (removing a key
    /// keeps the order of the others). Small tables are searched in place and larger ones get a hash index
    /// on first lookup, so a decoded document costs no hashing until it is read.
    /// </summary>
    public sealed class JsonTable : IDictionary<string, object?>, IReadOnlyDictionary<string, object?>
    {
        // Up to this many members a scan beats hashing.
        private const int LINEAR_SEARCH_MAX = 8;

        /// <summary>
        /// Slots 0 to m_count - 1 hold the members in order; slots past them are reset to default,
        /// so removed keys and values can be collected.
        /// </summary>
        private KeyValuePair<string, object?>[] m_entries;
        private int m_count;
        /// <summary>
        /// Raised by Append, RemoveAt and Clear so that a running enumeration notices them;
        /// replacing a value or merging repeated keys leaves it alone.
        /// </summary>
        private int m_version;

        // Slots of entry index + 1 (0 = empty), open addressing; null until a large table is searched.
        private int[]? m_index;

        // A large decoded table is taken as read; a repeated key in it is merged on first use.
        private bool m_mayRepeatKeys;

        public JsonTable()
        {
            m_entries = [];
        }

        public JsonTable(int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(capacity);
            m_entries = capacity == 0 ? [] : new KeyValuePair<string, object?>[capacity];
        }

        /// <summary>Builds a table from decoded members; a repeated key keeps its first place and its last value.</summary>
        internal static JsonTable FromMembers(ReadOnlySpan<KeyValuePair<string, object?>> members)
        {
            var table = new JsonTable(members.Length);
            // A small table is searched by scanning, so its repeats are resolved here: a:1, b:2,
            // a:3 goes through the indexer and becomes a:3, b:2.
            if (members.Length <= LINEAR_SEARCH_MAX && HasRepeatedKey(members))
            {
                foreach (KeyValuePair<string, object?> member in members)
                {
                    table[member.Key] = member.Value;
                }
                return table;
            }
            members.CopyTo(table.m_entries);
            table.m_count = members.Length;
            // Checking a large table needs hashing, so it is only flagged here and the work waits
            // for the first use.
            table.m_mayRepeatKeys = members.Length > LINEAR_SEARCH_MAX;
            return table;
        }

        public int Count
        {
            get
            {
                // Until the merge m_count includes repeats: ten decoded members with one key given
                // twice must count as nine.
                MergeRepeatedKeys();
                return m_count;
            }
        }

        public bool IsReadOnly => false;

        public object? this[string key]
        {
            get
            {
                int i = IndexOf(key);
                if (i < 0)
                {
                    throw new KeyNotFoundException($"The key '{key}' is not in the table.");
                }
                return m_entries[i].Value;
            }
            set
            {
                int i = IndexOf(key);
                if (i >= 0)
                {
                    // replacing a value keeps enumerations valid, as with Dictionary
                    m_entries[i] = new KeyValuePair<string, object?>(m_entries[i].Key, value);
                    return;
                }
                // IndexOf has just shown the key to be absent, which Append relies on and does not
                // check.
                Append(key, value);
            }
        }

        /// <summary>A snapshot of the keys in table order.</summary>
        public ICollection<string> Keys
        {
            get
            {
                // The merge can lower m_count, so it has to come before the array is sized.
                MergeRepeatedKeys();
                var keys = new string[m_count];
                for (int i = 0; i < m_count; i++)
                {
                    keys[i] = m_entries[i].Key;
                }
                return keys;
            }
        }

        /// <summary>A snapshot of the values in table order.</summary>
        public ICollection<object?> Values
        {
            get
            {
                MergeRepeatedKeys();
                var values = new object?[m_count];
                for (int i = 0; i < m_count; i++)
                {
                    values[i] = m_entries[i].Value;
                }
                return values;
            }
        }

        IEnumerable<string> IReadOnlyDictionary<string, object?>.Keys => Keys;

        IEnumerable<object?> IReadOnlyDictionary<string, object?>.Values => Values;

        /// <summary>
        /// Unlike the indexer, this refuses a key that is present; a null key is rejected by
        /// IndexOf.
        /// </summary>
        public void Add(string key, object? value)
        {
            if (IndexOf(key) >= 0)
            {
                throw new ArgumentException($"The key '{key}' is already in the table.", nameof(key));
            }
            Append(key, value);
        }

        public bool TryAdd(string key, object? value)
        {
            if (IndexOf(key) >= 0)
            {
                return false;
            }
            Append(key, value);
            return true;
        }

        public bool ContainsKey(string key)
        {
            return IndexOf(key) >= 0;
        }

        /// <summary>
        /// A stored null gives true with a null value, so only the result tells it from an absent
        /// key.
        /// </summary>
        public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
        {
            int i = IndexOf(key);
            if (i < 0)
            {
                value = null;
                return false;
            }
            value = m_entries[i].Value;
            return true;
        }

        /// <summary>The value under the key, or null when it is absent.</summary>
        public object? GetValueOrDefault(string key)
        {
            int i = IndexOf(key);
            return i < 0 ? null : m_entries[i].Value;
        }

        public bool Remove(string key)
        {
            int i = IndexOf(key);
            if (i < 0)
            {
                return false;
            }
            RemoveAt(i);
            return true;
        }

        public void Clear()
        {
            m_mayRepeatKeys = false;
            // Uses the old m_count, so it must run before the count is zeroed. The array itself is
            // kept, and refilling the table up to its old size needs no growth.
            Array.Clear(m_entries, 0, m_count);
            m_count = 0;
            m_index = null;
            m_version++;
        }

        public Enumerator GetEnumerator()
        {
            // MoveNext reads the array and the count directly, so repeats have to be gone before
            // the enumerator exists.
            MergeRepeatedKeys();
            return new Enumerator(this);
        }

        IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator()
        {
            return GetEnumerator();
        }

        IEnumerator IEnumerable.GetEnumerator()
        {
            return GetEnumerator();
        }

        void ICollection<KeyValuePair<string, object?>>.Add(KeyValuePair<string, object?> item)
        {
            Add(item.Key, item.Value);
        }

        bool ICollection<KeyValuePair<string, object?>>.Contains(KeyValuePair<string, object?> item)
        {
            int i = IndexOf(item.Key);
            // Values are compared with object.Equals, so a boxed int 1 does not match a boxed long
            // 1.
            return i >= 0 && Equals(m_entries[i].Value, item.Value);
        }

        bool ICollection<KeyValuePair<string, object?>>.Remove(KeyValuePair<string, object?> item)
        {
            int i = IndexOf(item.Key);
            if (i < 0 || !Equals(m_entries[i].Value, item.Value))
            {
                return false;
            }
            RemoveAt(i);
            return true;
        }

        public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex)
        {
            ArgumentNullException.ThrowIfNull(array);
            MergeRepeatedKeys();
            // The span copy throws before writing anything when the target has too little room
            // after arrayIndex.
            m_entries.AsSpan(0, m_count).CopyTo(array.AsSpan(arrayIndex));
        }

        /// <summary>
        /// Compares each pair, which is affordable because FromMembers calls it for at most eight
        /// members, or 28 comparisons.
        /// </summary>
        private static bool HasRepeatedKey(ReadOnlySpan<KeyValuePair<string, object?>> members)
        {
            for (int i = 1; i < members.Length; i++)
            {
                string key = members[i].Key;
                for (int j = 0; j < i; j++)
                {
                    if (SameKey(members[j].Key, key))
                    {
                        return true;
                    }
                }
            }
            return false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SameKey(string a, string b)
        {
            // The comparison is ordinal, so "Id" and "id" are different keys; the reference and
            // length tests settle many pairs without reading characters.
            return ReferenceEquals(a, b) || (a.Length == b.Length && string.Equals(a, b));
        }

        /// <summary>
        /// Gives the position of the key in m_entries, or -1. The position holds only until the
        /// next removal or clear.
        /// </summary>
        private int IndexOf(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            MergeRepeatedKeys();
            if (m_count <= LINEAR_SEARCH_MAX)
            {
                KeyValuePair<string, object?>[] entries = m_entries;
                for (int i = 0; i < m_count; i++)
                {
                    if (SameKey(entries[i].Key, key))
                    {
                        return i;
                    }
                }
                return -1;
            }
            int[] index = m_index ?? BuildIndex();
            // The length is a power of two, so the mask wraps a slot number and also turns a
            // negative hash code into a valid slot.
            int mask = index.Length - 1;
            int slot = key.GetHashCode() & mask;
            // The index is never more than half full, so an empty slot is there to end the search
            // for an absent key.
            while (true)
            {
                int entry = index[slot];
                if (entry == 0)
                {
                    return -1;
                }
                if (SameKey(m_entries[entry - 1].Key, key))
                {
                    return entry - 1;
                }
                slot = (slot + 1) & mask;
            }
        }

        /// <summary>Keeps the first place and the last value of a key that a decoded text repeats.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void MergeRepeatedKeys()
        {
            if (m_mayRepeatKeys)
            {
                MergeRepeatedKeysSlow();
            }
        }

        private void MergeRepeatedKeysSlow()
        {
            // Dropped first, so the merge runs once per table; only FromMembers sets the flag.
            m_mayRepeatKeys = false;
            int size = IndexSizeFor(m_count);
            var index = new int[size];
            int mask = size - 1;
            // Entries below kept are unique and final. As kept never passes i, moving an entry
            // down cannot overwrite one that is still unread.
            int kept = 0;
            for (int i = 0; i < m_count; i++)
            {
                KeyValuePair<string, object?> entry = m_entries[i];
                int slot = entry.Key.GetHashCode() & mask;
                while (true)
                {
                    int found = index[slot];
                    if (found == 0)
                    {
                        m_entries[kept] = entry;
                        // Stores the position plus one, because 0 marks an empty slot.
                        index[slot] = ++kept;
                        break;
                    }
                    if (SameKey(m_entries[found - 1].Key, entry.Key))
                    {
                        // For a:1, b:2, a:3 the third member lands here: entry 0 becomes a:3, b
                        // stays at 1, and the next new key goes to 2.
                        m_entries[found - 1] = new KeyValuePair<string, object?>(m_entries[found - 1].Key, entry.Value);
                        break;
                    }
                    slot = (slot + 1) & mask;
                }
            }
            Array.Clear(m_entries, kept, m_count - kept);
            m_count = kept;
            // The finished index serves the first lookup too. It was sized for the count with
            // repeats, so it is roomy enough for what is left.
            m_index = index;
        }

        /// <summary>
        /// The smallest power of two, from 16 up, with at least two slots per entry: 8 entries give
        /// 16, 9 give 32 and 17 give 64.
        /// </summary>
        private static int IndexSizeFor(int count)
        {
            int size = 16;
            while (size < count * 2)
            {
                size *= 2;
            }
            return size;
        }

        private int[] BuildIndex()
        {
            var index = new int[IndexSizeFor(m_count)];
            for (int i = 0; i < m_count; i++)
            {
                Insert(index, m_entries[i].Key, i);
            }
            m_index = index;
            return index;
        }

        /// <summary>
        /// Takes the first empty slot from the hash onwards without comparing keys, so the key must
        /// not be in the index yet.
        /// </summary>
        private static void Insert(int[] index, string key, int entry)
        {
            int mask = index.Length - 1;
            int slot = key.GetHashCode() & mask;
            while (index[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }
            index[slot] = entry + 1;
        }

        /// <summary>
        /// Callers must have run IndexOf first: it proves the key absent and merges repeats,
        /// without which the new entry could duplicate one.
        /// </summary>
        private void Append(string key, object? value)
        {
            if (m_count == m_entries.Length)
            {
                Array.Resize(ref m_entries, Math.Max(4, m_count * 2));
            }
            m_entries[m_count] = new KeyValuePair<string, object?>(key, value);
            if (m_index != null)
            {
                // Keeps the index at most half full: with 32 slots the 16th member is still
                // inserted, while the 17th drops the index and the next lookup builds one of 64.
                if ((m_count + 1) * 2 > m_index.Length)
                {
                    m_index = null;
                }
                else
                {
                    Insert(m_index, key, m_count);
                }
            }
            m_count++;
            m_version++;
        }

        private void RemoveAt(int i)
        {
            m_count--;
            // m_count is already lowered, so m_count - i is the number of members behind the
            // removed one: removing 1 of 5 moves 3.
            Array.Copy(m_entries, i + 1, m_entries, i, m_count - i);
            m_entries[m_count] = default;
            // The members behind i have moved down, so the positions in the index are stale; the
            // next lookup in a large table rebuilds it.
            m_index = null;
            m_version++;
        }

        public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
        {
            private readonly JsonTable m_table;
            private readonly int m_version;
            private int m_next;
            private KeyValuePair<string, object?> m_current;

            internal Enumerator(JsonTable table)
            {
                m_table = table;
                m_version = table.m_version;
                m_next = 0;
                m_current = default;
            }

            public readonly KeyValuePair<string, object?> Current => m_current;

            readonly object IEnumerator.Current => m_current;

            public bool MoveNext()
            {
                // Tested before the end check, so a change made during the last pass throws
                // instead of ending the loop quietly.
                if (m_version != m_table.m_version)
                {
                    throw new InvalidOperationException("The table was changed while it was being enumerated.");
                }
                if (m_next >= m_table.m_count)
                {
                    m_current = default;
                    return false;
                }
                m_current = m_table.m_entries[m_next++];
                return true;
            }

            /// <summary>
            /// The version from the start is kept, so a reset does not revive an enumeration whose
            /// table has changed.
            /// </summary>
            public void Reset()
            {
                m_next = 0;
                m_current = default;
            }

            public readonly void Dispose()
            {
            }
        }
    }
}
