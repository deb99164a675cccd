/*
 * Stores two cache generations through BackendFixture, then damages the newer file 750 times for
 * each kind of damage and loads it with a new server. The item "a" tells which generation was
 * read: "new" from the newest file, "old" from the one before it.
 */
using System.Buffers.Binary;
using VMServer.Server;

namespace Sdk.Tests.Server;

/// <summary>Thousands of damaged newest generations: loading never throws and falls back to the previous one.</summary>
public sealed class CacheFuzzTests : IDisposable
{
    private readonly BackendFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    public enum Damage { TRUNCATED, FLIPPED_BYTES, LENGTH_PREFIX, DAMAGED_GRAPH }

    [Theory]
    [InlineData(Damage.TRUNCATED)]
    [InlineData(Damage.FLIPPED_BYTES)]
    [InlineData(Damage.LENGTH_PREFIX)]
    [InlineData(Damage.DAMAGED_GRAPH)]
    public void Damaged_newest_file_never_crashes_and_falls_back_to_the_previous_generation(Damage damage)
    {
        // Twelve fillers and the item "a" make the 13 objects expected after a fallback.
        for (int i = 0; i < 12; i++)
            m_f.Store(BackendFixture.Item("x" + i, "filler " + i));
        m_f.Store(BackendFixture.Item("a", "old"));
        m_f.Cache.WriteOutSerializeCache(false);
        // The first write holds "old"; this second one makes that file the previous generation, so
        // the order of the two writes matters.
        m_f.Store(BackendFixture.Item("a", "new", updatedOn: 200));
        m_f.Cache.WriteOutSerializeCache(false);
        string gz1 = m_f.DataFile(ServerCache.FILE_GZ1);
        byte[] good = File.ReadAllBytes(gz1);
        byte[] graph = CacheSerializer.Decompress(good);
        // A fixed seed for each kind of damage lets a failing round be repeated.
        var random = new Random(1234 + (int)damage);

        for (int round = 0; round < 750; round++)
        {
            // Upper bounds of Next are exclusive, so a truncated file lacks at least one byte and
            // may be empty. The length cases are huge, negative, 1 to 999 too long, or too short.
            // A damaged graph is compressed again, so the damage gets past decompression to the
            // reader of the graph.
            byte[] bad = damage switch
            {
                Damage.TRUNCATED => good[..random.Next(0, good.Length)],
                Damage.FLIPPED_BYTES => Flip(good, random, 1 + random.Next(4)),
                Damage.LENGTH_PREFIX => WithLength(good, random.Next(4) switch
                {
                    0 => int.MaxValue,
                    1 => -random.Next(1, int.MaxValue),
                    2 => graph.Length + random.Next(1, 1000),
                    _ => random.Next(0, graph.Length),
                }),
                _ => CacheSerializer.Compress(Flip(graph, random, 1 + random.Next(3))),
            };
            File.WriteAllBytes(gz1, bad);

            m_f.NewServer();
            m_f.Cache.LoadCache();
            string? name = m_f.NameOf("a");
            // A flip in a part the reader ignores (the gzip header's time stamp) leaves the newest readable.
            Assert.True(name is "old" or "new", $"round {round}: got {name ?? "nothing"}");
            if (name == "old")
                Assert.Equal(13, m_f.Cache.CachedObjects.Count);
        }
    }

    /// <summary>
    /// Works on a copy, so damage does not add up over the rounds. Each step flips one bit; two
    /// steps that hit the same bit cancel out.
    /// </summary>
    private static byte[] Flip(byte[] source, Random random, int count)
    {
        byte[] copy = (byte[])source.Clone();
        for (int i = 0; i < count; i++)
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    /// <summary>
    /// Overwrites just the first four bytes, which hold the length, and leaves the compressed data
    /// as it was.
    /// </summary>
    private static byte[] WithLength(byte[] source, int length)
    {
        byte[] copy = (byte[])source.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy, length);
        return copy;
    }
}
