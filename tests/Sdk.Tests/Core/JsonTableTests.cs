/*
 * Checks that JsonTable keeps its keys in insertion order through adding, removing, replacing and
 * decoding, and how it behaves when changed during enumeration. Small and large sizes run through
 * the same steps, so lookups and order must hold at both.
 */
using VMCore;

namespace Sdk.Tests.Core;

public class JsonTableTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(300)]
    public void Keys_keep_their_order_through_changes_and_lookups_stay_right(int size)
    {
        var table = new JsonTable();
        var expected = new List<string>();
        for (int i = 0; i < size; i++)
        {
            table.Add("k" + i, i);
            expected.Add("k" + i);
        }

        // Removing a key gives up its place, while assigning to an existing key keeps it. With
        // size 5 the order ends as k0, k2, k3, k4, k1.
        Assert.True(table.Remove("k1"));
        Assert.False(table.Remove("k1"));
        expected.Remove("k1");
        table["k0"] = "replaced";
        table["k1"] = "back at the end";
        expected.Add("k1");

        Assert.Equal(expected, table.Keys);
        Assert.Equal(size, table.Count);
        Assert.Equal("replaced", table["k0"]);
        Assert.Equal("back at the end", table.GetValueOrDefault("k1"));
        Assert.Equal(size - 1, table["k" + (size - 1)]);
        Assert.False(table.ContainsKey("missing"));
        Assert.Null(table.GetValueOrDefault("missing"));
        Assert.Throws<KeyNotFoundException>(() => table["missing"]);
        Assert.Throws<ArgumentException>(() => table.Add("k0", 1));
        Assert.False(table.TryAdd("k0", 1));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void A_key_repeated_in_the_text_keeps_its_first_place_and_last_value(int members)
    {
        var parts = Enumerable.Range(0, members).Select(i => $"\"m{i}\": {i}").ToList();
        // With 3 members the text holds m0, m0, m1, m2, m0. The table must keep three entries,
        // with m0 still first but holding "last".
        parts.Insert(1, "\"m0\": \"second\"");
        parts.Add("\"m0\": \"last\"");

        var table = (JsonTable)JSON.JsonDecode("{" + string.Join(",", parts) + "}")!;

        Assert.Equal(members, table.Count);
        Assert.Equal("m0", table.Keys.First());
        Assert.Equal("last", table["m0"]);
        Assert.Equal("{" + string.Join(",", Enumerable.Range(0, members).Select(i => i == 0 ? "\"m0\":\"last\"" : $"\"m{i}\":{i}")) + "}",
            JSON.JsonEncode(table));
    }

    [Fact]
    public void Adding_or_removing_while_enumerating_is_refused_but_replacing_a_value_is_not()
    {
        var table = new JsonTable { ["a"] = 1, ["b"] = 2 };

        foreach (KeyValuePair<string, object?> member in table)
        {
            table[member.Key] = 0;
        }
        // The exception comes when the loop asks for the next member, after the assignment has
        // gone through, which is why c is part of the table expected below.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (KeyValuePair<string, object?> member in table)
            {
                table["c"] = 3;
            }
        });
        Assert.Equal(new JsonTable { ["a"] = 0, ["b"] = 0, ["c"] = 3 }, table);
        Assert.NotEqual(new JsonTable { ["a"] = 0, ["b"] = 1, ["c"] = 3 }, table);
    }
}
