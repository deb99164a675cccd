/*
 * Checks how JSON values are converted when a document is read into typed fields, and that the
 * generated table leads back to the same content. Parse presets some fields before reading, so a
 * value that cannot be converted shows up as the preset left in place. The last tests cover
 * delayed reading, creation by registered name and the age comparison.
 */
using VMServer.Requests;

namespace Sdk.Tests.Server;

public sealed class ServerObjectMappingTests
{
    /// <summary>
    /// The factory is static and the constructor runs before each test case, so registering the
    /// same names again must do no harm.
    /// </summary>
    public ServerObjectMappingTests() => BackendFixture.RegisterTypes();

    private static TestItem Parse(string json)
    {
        var item = new TestItem();
        // Presets that differ from the defaults: -1, "before" and [9] tell a field left alone from
        // one set to zero or null.
        item.count = -1;
        item.name = "before";
        item.numbers = [9];
        item.ParseResponse((Dictionary<string, object?>)VMCore.JSON.JsonDecode(json)!, true);
        return item;
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Numeric text is parsed.
    /// Five billion does not fit an int, and like true and null it leaves the preset -1.
    /// </summary>
    [Theory]
    [InlineData("""{"count":2.5}""", 2)]
    [InlineData("""{"count":3.5}""", 4)]
    [InlineData("""{"count":"17"}""", 17)]
    [InlineData("""{"count":5000000000}""", -1)]
    [InlineData("""{"count":true}""", -1)]
    [InlineData("""{"count":null}""", -1)]
    public void IntField_Conversions(string json, int expected) => Assert.Equal(expected, Parse(json).count);

    /// <summary>
    /// Parse does not preset ratio, so the 0 in the array row is the field's default, left
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("""{"ratio":7}""", 7f)]
    [InlineData("""{"ratio":"0.25"}""", 0.25f)]
    [InlineData("""{"ratio":[1]}""", 0f)]
    public void FloatField_Conversions(string json, float expected) => Assert.Equal(expected, Parse(json).ratio);

    /// <summary>
    /// A number becomes its text, while a boolean or an object is not converted and the field keeps
    /// "before".
    /// </summary>
    [Theory]
    [InlineData("""{"name":12}""", "12")]
    [InlineData("""{"name":false}""", "before")]
    [InlineData("""{"name":{}}""", "before")]
    public void TextField_Conversions(string json, string expected) => Assert.Equal(expected, Parse(json).name);

    [Fact]
    public void Arrays_Dictionaries_AndNestedObjects()
    {
        var item = Parse("""{"numbers":[1,"2",2.5,"x"],"grid":[["a"],[],["b","c"]],"scores":{"x":1,"y":"2","z":true},"part":{"label":"P"},"parts":[{"label":"Q"},5]}""");
        // An array keeps its length: 2.5 rounds to 2, and "x", which is no number, leaves 0 in its
        // slot.
        Assert.Equal([1, 2, 2, 0], item.numbers!);
        Assert.Equal(3, item.grid!.Length);
        // An empty inner array leaves its slot null, in line with an empty array leaving a whole
        // field unset.
        Assert.Null(item.grid[1]);
        Assert.Equal(["b", "c"], item.grid[2]);
        // Unlike an array, a dictionary drops an entry it cannot convert, so "z" is missing and
        // not 0.
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, item.scores);
        Assert.Equal(("P", "Q"), (item.part!.label, item.parts![0].label));
        // The 5 is no object, yet its slot holds an empty part and not null.
        Assert.Null(item.parts[1].label);
    }

    [Fact]
    public void EmptyArray_LeavesTheField()
    {
        // The preset survives, so a received empty array does not clear a list that already has
        // values.
        Assert.Equal([9], Parse("""{"numbers":[]}""").numbers!);
    }

    [Fact]
    public void JsonForm_RoundTrips_InDeclarationOrder()
    {
        var item = Parse("""{"object_id":"i","object_type":"test_item","updated_on":5,"name":"n","numbers":[1],"part":{"label":"L"},"scores":{"a":1}}""");
        var table = item.GenerateHashTable();
        // Base keys come first whatever their order in the JSON. deleted_on and created_on appear
        // although the input had neither.
        Assert.Equal(["object_id", "object_type", "deleted_on", "created_on", "updated_on", "name"], table.Keys.Take(6));
        var copy = new TestItem();
        copy.Clone(item);
        // Comparing the encoded text checks the key order and the nested values as well, not just
        // which keys exist.
        Assert.Equal(VMCore.JSON.JsonEncode(table), VMCore.JSON.JsonEncode(copy.GenerateHashTable()));
    }

    [Fact]
    public void PartialParse_ReadsTheDocumentKeysUntilFirstUse()
    {
        var item = new TestItem();
        item.ParseResponse(new Dictionary<string, object?> { ["object_id"] = "i", ["name"] = "later" }, false);
        // The name is in the table but not yet in the field; Populate brings it over.
        Assert.Equal(("i", null, false), (item.objectID, item.name, item.IsPopulated));
        item.Populate();
        Assert.Equal("later", item.name);
    }

    [Fact]
    public void Factory_CreatesOnlyRegisteredNames()
    {
        Assert.IsType<TestItem>(ServerObjectFactory.CreateInstance("test_item"));
        // The name of an existing .NET class creates nothing, because names are looked up among
        // the registered ones and not resolved as types.
        Assert.Null(ServerObjectFactory.CreateInstance("System.IO.FileInfo"));
        Assert.Null(ServerObjectFactory.CreateInstance(null));
        // The name already belongs to TestItem and stays with it, and TestSubItem keeps the name
        // it was registered under before.
        ServerObjectFactory.RegisterType<TestSubItem>("test_item");
        Assert.IsType<TestItem>(ServerObjectFactory.CreateInstance("test_item"));
        Assert.Equal("test_sub_item", ServerObjectFactory.GetObjectType(typeof(TestSubItem)));
    }

    [Theory]
    [InlineData(100, 200, true)]
    [InlineData(200, 100, false)]
    [InlineData(100, 100, false)]
    public void Document_IsNewer_ByUpdatedOn(long stored, long received, bool newer)
    {
        // The received copy is asked about the stored one, so swapping the two would reverse the
        // first two rows. Equal stamps give false.
        Assert.Equal(newer, BackendFixture.Item("a", "r", received).IsNewer(BackendFixture.Item("a", "s", stored)));
        Assert.True(BackendFixture.Item("a", "r", received).IsNewer(null));
    }
}
