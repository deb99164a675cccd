/*
 * Checks how subclasses of ServerObjectBase take their fields from JSON and write them back.
 * Scalars, Leaf and Containers tie JSON keys to public fields in AddMappings. Parse decodes a text
 * and hands the table to ParseResponse, and the tests then compare the fields with expected values
 * or with the initial values declared in these classes. Those initial values are therefore part of
 * the tests: a refused input is recognised by the field still holding its own. The later tests go
 * the other way, through GenerateHashTable and JsonEncode, or from object to object through Clone.
 */
using VMCore;
using VMServer.Requests;

namespace Sdk.Tests.Server;

public class ServerObjectTests
{
    /// <summary>
    /// A field still holding -1, 99, true or "unset" shows that its input was refused, since no
    /// converting row yields that field's initial value. Each field is named after its JSON key
    /// plus "Field", because the scalar test builds the field name that way.
    /// </summary>
    public class Scalars : ServerObjectBase
    {
        public int intField = -1;
        public long longField = -1;
        public float floatField = -1;
        public string? textField = "unset";
        public bool boolField = true;
        public double doubleField = -1;
        public uint uintField = 99;
        public object? anyField;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int>("int", nameof(intField), true);
            AddMapping<long>("long", nameof(longField), true);
            AddMapping<float>("float", nameof(floatField), true);
            // The false keeps this key out of GenerateHashTable(true). Parsing fills the field all
            // the same.
            AddMapping<string?>("text", nameof(textField), false);
            AddMapping<bool>("bool", nameof(boolField), true);
            AddMapping<double>("double", nameof(doubleField), true);
            AddMapping<uint>("uint", nameof(uintField), true);
            AddMapping<object?>("any", nameof(anyField), true);
        }
    }

    public class Leaf : ServerObjectBase
    {
        /// <summary>
        /// Starts at 1 rather than 0, so a Leaf that was created but given no value can be told
        /// from one holding a zeroed int.
        /// </summary>
        public int value = 1;
        public string? name;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int>("value", nameof(value), true);
            AddMapping<string?>("name", nameof(name), true);
        }
    }

    public class Containers : ServerObjectBase
    {
        /// <summary>
        /// Starts non-empty so that a field left alone differs from one set to null or to an empty
        /// array.
        /// </summary>
        public int[]? ints = [7];
        public string[]? texts;
        public int[][]? grid;
        public Leaf[]? leaves;
        public Leaf? leaf;
        public Leaf? missingLeaf;
        public Dictionary<string, int>? counts;
        public Dictionary<string, Leaf>? leafByName;
        public IDictionary<string, float[]>? series;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<int[]?>("ints", nameof(ints), true);
            AddMapping<string[]?>("texts", nameof(texts), true);
            AddMapping<int[][]?>("grid", nameof(grid), true);
            AddMapping<Leaf[]?>("leaves", nameof(leaves), true);
            AddMapping<Leaf?>("leaf", nameof(leaf), true);
            AddMapping<Leaf?>("missing_leaf", nameof(missingLeaf), true);
            AddMapping<Dictionary<string, int>?>("counts", nameof(counts), true);
            AddMapping<Dictionary<string, Leaf>?>("leaf_by_name", nameof(leafByName), true);
            AddMapping<IDictionary<string, float[]>?>("series", nameof(series), true);
        }

        /// <summary>
        /// With true as the second argument of ParseMappedFields, empty JSON arrays are stored.
        /// Through ParseResponse, as Parse calls it, they are skipped.
        /// </summary>
        public void ParseWithEmptyArrays(Dictionary<string, object?> table)
        {
            ParseMappedFields(table, true);
        }
    }

    /// <summary>
    /// Fills the object passed as into, so that a test can check what happens to values held before
    /// the parse, or else a new T. The JSON must have an object at its top level, because the
    /// decoded value is cast to a dictionary.
    /// </summary>
    private static T Parse<T>(string json, T? into = null) where T : ServerObjectBase, new()
    {
        T target = into ?? new T();
        target.ParseResponse((Dictionary<string, object?>)JSON.JsonDecode(json)!, true);
        return target;
    }

    // field, JSON value, field value after parsing ("unchanged" rows expect the initial value)
    public static TheoryData<string, string, object?> ScalarConversions => new()
    {
        { "int", "2.5", 2 },
        { "int", "3.5", 4 },
        { "int", "-2.5", -2 },
        { "int", "7", 7 },
        { "int", "2147483647", int.MaxValue },
        { "int", "5000000000", -1 },
        { "int", "3.0e10", -1 },
        { "int", "\"12\"", 12 },
        { "int", "\"12.5\"", -1 },
        { "int", "\"x\"", -1 },
        { "int", "true", -1 },
        { "int", "null", -1 },
        { "int", "[1]", -1 },
        { "int", "{}", -1 },
        { "long", "5000000000", 5000000000L },
        { "long", "12", 12L },
        { "long", "2.5", 2L },
        { "long", "\"-9000000000\"", -9000000000L },
        { "long", "9.3e18", -1L },
        { "float", "7", 7f },
        { "float", "12345678901", 12345678901f },
        { "float", "0.25", 0.25f },
        { "float", "\"2.5\"", 2.5f },
        { "float", "\"1e400\"", -1f },
        { "float", "false", -1f },
        { "text", "12", "12" },
        { "text", "2.5", "2.5" },
        { "text", "12345678901", "12345678901" },
        { "text", "\"plain\"", "plain" },
        { "text", "true", "unset" },
        { "text", "{}", "unset" },
        { "bool", "false", false },
        { "bool", "0", true },
        { "bool", "\"false\"", true },
        { "double", "2.5", -1.0 },
        { "double", "2", -1.0 },
        { "uint", "5", 99u },
        { "any", "5", 5 },
        { "any", "\"x\"", "x" },
    };

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. A string counts
    /// when it reads as a number of the field's type, so "12" fills the int and "12.5" does not. A
    /// number out of range, such as 5000000000 for an int, leaves the field alone, and the double
    /// and uint fields keep their values even when given plain numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarConversions))]
    public void Scalar_fields_take_converted_values_or_keep_theirs(string key, string jsonValue, object? expected)
    {
        // Doubled braces stand for literal ones: key int with value 2.5 gives {"int": 2.5}.
        Scalars parsed = Parse<Scalars>($"{{\"{key}\": {jsonValue}}}");
        object? actual = typeof(Scalars).GetField(key + "Field")!.GetValue(parsed);

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Arrays_take_json_arrays_element_by_element()
    {
        Containers parsed = Parse<Containers>(
            "{\"ints\": [1, 2.5, \"3\", \"x\", true, null, 3.5], \"texts\": [\"a\", 5, false]," +
            " \"grid\": [[1, 2], [], 7, [3.5]], \"leaves\": [{\"value\": 4, \"name\": \"a\"}, 5, null, {}]}");

        // An element that cannot be converted keeps its place as the type's default, so "x", true
        // and null become 0 and the later 3.5 still lands at index 6.
        Assert.Equal(new[] { 1, 2, 3, 0, 0, 0, 4 }, parsed.ints);
        Assert.Equal(new[] { "a", "5", null }, parsed.texts);
        // Within an array of arrays, the empty row and the number 7 both become null, while [3.5]
        // is converted to [4].
        Assert.Equal(new int[]?[] { [1, 2], null, null, [4] }, parsed.grid);
        // Even 5 and null yield a Leaf, left at its initial value of 1, so the array has no null
        // entries.
        Assert.Equal(new[] { 4, 1, 1, 1 }, parsed.leaves!.Select(leaf => leaf.value));
        Assert.Equal("a", parsed.leaves![0].name);
        // The flag is also set on the leaves made from 5 and null, so it does not prove that a
        // value was read.
        Assert.All(parsed.leaves!, leaf => Assert.True(leaf.IsPopulated));
    }

    /// <summary>
    /// An empty array counts as no value here, just like a missing key, so a document cannot clear
    /// an array field by this route.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": []}")]
    [InlineData("{\"ints\": 5}")]
    [InlineData("{\"ints\": {\"0\": 1}}")]
    [InlineData("{\"ints\": null}")]
    [InlineData("{}")]
    public void An_empty_missing_or_wrong_kind_of_array_leaves_the_field(string json)
    {
        Assert.Equal(new[] { 7 }, Parse<Containers>(json).ints);
    }

    [Fact]
    public void Empty_arrays_are_kept_when_asked_for()
    {
        var target = new Containers();
        target.ParseWithEmptyArrays((Dictionary<string, object?>)JSON.JsonDecode("{\"ints\": [], \"grid\": [[], [1]]}")!);

        Assert.Empty(target.ints!);
        // The option reaches inner arrays too: the first row is empty here, where the usual route
        // gives null.
        Assert.Equal(new int[]?[] { [], [1] }, target.grid);
    }

    [Fact]
    public void Object_and_dictionary_fields_fill_what_they_already_hold()
    {
        var target = new Containers
        {
            leaf = new Leaf { value = 9, name = "kept" },
            counts = new Dictionary<string, int> { ["old"] = 1, ["b"] = 0 },
            leafByName = new Dictionary<string, Leaf> { ["x"] = new Leaf { name = "x name" } },
        };
        // Held before the parse, so that the later identity checks can tell filling an object from
        // replacing it.
        Leaf heldLeaf = target.leaf;
        Leaf heldX = target.leafByName["x"];

        Parse("{\"leaf\": {\"value\": 3}, \"missing_leaf\": 5, \"counts\": {\"a\": 2.5, \"b\": \"4\", \"c\": true, \"d\": null}," +
              " \"leaf_by_name\": {\"x\": {\"value\": 8}, \"y\": {\"name\": \"new\"}}, \"series\": {\"s\": [1, 0.5], \"t\": []}}", target);

        Assert.Same(heldLeaf, target.leaf);
        // The JSON names only value, so name keeps what it held.
        Assert.Equal((3, "kept"), (target.leaf.value, target.leaf.name));
        Assert.NotNull(target.missingLeaf);
        // The number 5 is no object, yet the null field receives a new Leaf with its initial
        // values.
        Assert.Equal(1, target.missingLeaf!.value);
        // Entries are merged: "old" stays although the JSON lacks it, "b" is overwritten from the
        // string "4", 2.5 rounds to 2, and the unconvertible "c" and "d" add no key.
        Assert.Equal(new Dictionary<string, int> { ["old"] = 1, ["b"] = 4, ["a"] = 2 }, target.counts);
        Assert.Same(heldX, target.leafByName["x"]);
        Assert.Equal((8, "x name"), (heldX.value, heldX.name));
        Assert.Equal("new", target.leafByName["y"].name);
        Assert.Equal(new[] { 1f, 0.5f }, target.series!["s"]);
        // An empty array adds no entry, in line with how array fields treat it.
        Assert.False(target.series.ContainsKey("t"));
    }

    /// <summary>
    /// Unlike a Leaf field, a null dictionary field stays null when the JSON value is of the wrong
    /// kind.
    /// </summary>
    [Fact]
    public void A_dictionary_field_given_something_else_keeps_its_value()
    {
        var counts = new Dictionary<string, int> { ["a"] = 1 };
        var target = new Containers { counts = counts };

        Parse("{\"counts\": [1, 2], \"leaf_by_name\": 3}", target);

        Assert.Same(counts, target.counts);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, target.counts);
        Assert.Null(target.leafByName);
    }

    [Fact]
    public void The_json_form_reads_back_into_an_equal_object()
    {
        Containers original = Parse<Containers>(
            "{\"ints\": [1, 2], \"texts\": [\"é\", null], \"grid\": [[1], [2, 3]], \"leaves\": [{\"value\": 4}]," +
            " \"leaf\": {\"value\": 5, \"name\": \"n\"}, \"missing_leaf\": {\"value\": 2}, \"counts\": {\"a\": 1}, \"leaf_by_name\": {\"k\": {\"value\": 6}}, \"series\": {\"s\": [0.5]}}");

        string text = JSON.JsonEncode(original.GenerateHashTable(false))!;
        Containers copy = Parse<Containers>(text);

        Assert.Equal(text, JSON.JsonEncode(copy.GenerateHashTable(false)));
        // Equal texts alone would also result if both passes lost the same data, so some fields
        // are compared directly as well.
        Assert.Equal(original.grid, copy.grid);
        Assert.Equal(6, copy.leafByName!["k"].value);
        Assert.Equal("n", copy.leaf!.name);
    }

    /// <summary>
    /// The key order is that of the AddMapping calls, so moving a call changes the written text.
    /// </summary>
    [Fact]
    public void The_json_form_has_every_key_in_declaration_order_with_nulls_and_empty_tables()
    {
        Dictionary<string, object?> table = new Containers().GenerateHashTable(false);

        Assert.Equal(["ints", "texts", "grid", "leaves", "leaf", "missing_leaf", "counts", "leaf_by_name", "series"], table.Keys);
        Assert.Equal(new List<object?> { 7 }, table["ints"]);
        Assert.Null(table["texts"]);
        Assert.Null(table["counts"]);
        // A null object field is written as an empty table, whereas null arrays and dictionaries
        // are written as null.
        Assert.Equal(new Dictionary<string, object?>(), table["leaf"]);
        Assert.Equal("{\"ints\":[7],\"texts\":null,\"grid\":null,\"leaves\":null,\"leaf\":{},\"missing_leaf\":{},\"counts\":null,\"leaf_by_name\":null,\"series\":null}",
            JSON.JsonEncode(table));
    }

    [Fact]
    public void Only_uploadable_keys_when_asked()
    {
        var scalars = new Scalars { textField = "secret" };

        Assert.True(scalars.GenerateHashTable(false).ContainsKey("text"));
        Assert.False(scalars.GenerateHashTable(true).ContainsKey("text"));
        // Scalars maps eight keys, and only "text" is held back, which leaves seven.
        Assert.Equal(7, scalars.GenerateHashTable(true).Count);
    }

    [Fact]
    public void Clone_copies_the_mapped_fields()
    {
        Containers source = Parse<Containers>("{\"ints\": [5, 6], \"leaf\": {\"value\": 2}, \"counts\": {\"z\": 26}}");
        var copy = new Containers();

        copy.Clone(source);

        Assert.Equal(new[] { 5, 6 }, copy.ints);
        // The nested object is copied rather than shared, so changing one side's leaf does not
        // reach the other.
        Assert.NotSame(source.leaf, copy.leaf);
        Assert.Equal(2, copy.leaf!.value);
        Assert.Equal(26, copy.counts!["z"]);
    }
}
