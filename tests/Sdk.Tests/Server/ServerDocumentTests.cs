/*
 * Exercises how server object classes bind server keys to fields, how a document is read in one
 * pass or two, when a received copy replaces a stored one, and how type names lead to classes. The
 * nested classes are fixtures that bind their keys in AddMappings, which runs when an instance is
 * constructed, so a test constructs one before it asks ServerObjectMappings about the class.
 * Mappings and factory registrations are reached statically rather than through an instance. A
 * name registered in one test can therefore already be present in the next, as "test_level" is,
 * and registering the same pair again has to be harmless.
 */
using VMCore;
using VMServer.Requests;

namespace Sdk.Tests.Server;

public class ServerDocumentTests
{
    public class LevelRecord : ServerObjectDocument
    {
        public int level;
        public string? title;
        /// <summary>
        /// Has no key in this class. ScoredLevelRecord binds it, which lets the tests check that a
        /// subclass can map an inherited field without adding the key to its base.
        /// </summary>
        public float score;

        protected override void AddMappings()
        {
            // Must run first: it puts the five document keys ahead of this class's own and claims
            // "object_id" before the last line below tries to bind it to title.
            base.AddMappings();
            AddMapping<int>("level", nameof(level), true);
            AddMapping<string?>("title", nameof(title), true);
            AddMapping<int>("level", nameof(level), false); // repeated key: the first declaration stays
            AddMapping<string?>("object_id", nameof(title), true); // a base key cannot be rebound
        }
    }

    public class ScoredLevelRecord : LevelRecord
    {
        public float bonus;

        protected override void AddMappings()
        {
            base.AddMappings();
            AddMapping<float>("score", nameof(score), true);
            AddMapping<float>("bonus", nameof(bonus), true);
        }
    }

    /// <summary>
    /// Refuses replacement by a received copy, however old its own updatedOn is.
    /// </summary>
    public class Locked : ServerObjectDocument
    {
        public override bool DisableOverwriteCache => true;
    }

    /// <summary>
    /// Has no keys and no updatedOn, so IsNewer has no date to compare on it.
    /// </summary>
    public class PlainRecord : ServerObjectBase
    {
    }

    // Classes that nothing else constructs, for checking that a field's class is declared with its owner.
    public class OnlyInsideArray : ServerObjectBase
    {
        public int x;

        protected override void AddMappings()
        {
            AddMapping<int>("x", nameof(x), true);
        }
    }

    public class OnlyInsideDictionary : ServerObjectBase
    {
        public int y;

        protected override void AddMappings()
        {
            AddMapping<int>("y", nameof(y), true);
        }
    }

    /// <summary>
    /// Reaches its three field classes through an array element, a dictionary value and a reference
    /// to itself. The last one makes a cycle that declaring the field classes has to get through
    /// without endless recursion.
    /// </summary>
    public class Owner : ServerObjectBase
    {
        public OnlyInsideArray[]? items;
        public Dictionary<string, OnlyInsideDictionary>? byKey;
        public Owner? parent;

        protected override void AddMappings()
        {
            AddMapping<OnlyInsideArray[]?>("items", nameof(items), true);
            AddMapping<Dictionary<string, OnlyInsideDictionary>?>("by_key", nameof(byKey), true);
            AddMapping<Owner?>("parent", nameof(parent), true);
        }
    }

    /// <summary>
    /// The mapping says long while the field is int. The types have to be the same, even though an
    /// int would fit in a long.
    /// </summary>
    public class WrongType : ServerObjectBase
    {
        public int count;

        protected override void AddMappings()
        {
            AddMapping<long>("count", nameof(count), true);
        }
    }

    public class MissingField : ServerObjectBase
    {
        protected override void AddMappings()
        {
            AddMapping<int>("count", "noSuchField", true);
        }
    }

    /// <summary>
    /// Constructs without trouble, then calls AddMapping from outside AddMappings, when no
    /// declaration is under way.
    /// </summary>
    public class LateMapper : ServerObjectBase
    {
        public int late;

        public void MapLate()
        {
            AddMapping<int>("late", nameof(late), true);
        }
    }

    /// <summary>
    /// The text has to be a JSON object, because an array or a number would fail the cast.
    /// </summary>
    private static Dictionary<string, object?> Table(string json)
    {
        return (Dictionary<string, object?>)JSON.JsonDecode(json)!;
    }

    [Fact]
    public void Keys_are_declared_once_per_class_base_first_first_declaration_winning()
    {
        // Constructing is what declares the keys. LevelRecord is also asked about by itself below,
        // so it gets an instance of its own.
        _ = new LevelRecord();
        _ = new ScoredLevelRecord();

        IReadOnlyList<ServerObjectMapEntry> entries = ServerObjectMappings.GetMappings(typeof(ScoredLevelRecord));
        // Five keys from ServerObjectDocument, two from LevelRecord and two from
        // ScoredLevelRecord: nine, in the order of inheritance.
        Assert.Equal(["object_id", "object_type", "deleted_on", "created_on", "updated_on", "level", "title", "score", "bonus"],
            entries.Select(entry => entry.ServerKey));
        Assert.Equal(nameof(ServerObjectDocument.objectID), ServerObjectMappings.GetMapEntry(typeof(LevelRecord), "object_id")!.Field.Name);
        // The repeated "level" passed false, so true here shows that the first declaration was
        // kept.
        Assert.True(ServerObjectMappings.GetMapEntry(typeof(LevelRecord), "level")!.Uploadable);
        Assert.Null(ServerObjectMappings.GetMapEntry(typeof(LevelRecord), "score"));

        // A second instance must not append the keys again, so the count stays at nine.
        _ = new ScoredLevelRecord();
        Assert.Equal(9, ServerObjectMappings.GetMappings(typeof(ScoredLevelRecord)).Count);
    }

    [Fact]
    public void Server_object_classes_in_field_types_are_declared_with_their_owner()
    {
        // Only Owner is constructed. The keys found for the other two classes can come only from
        // declaring Owner.
        _ = new Owner();

        Assert.Equal(["x"], ServerObjectMappings.GetMappings(typeof(OnlyInsideArray)).Select(entry => entry.ServerKey));
        Assert.Equal(["y"], ServerObjectMappings.GetMappings(typeof(OnlyInsideDictionary)).Select(entry => entry.ServerKey));
        Assert.Equal(3, ServerObjectMappings.GetMappings(typeof(Owner)).Count);
    }

    [Fact]
    public void Declaration_mistakes_stop_with_a_clear_error()
    {
        // The message gives the field's real type first and the type passed to AddMapping second.
        Assert.Contains("is System.Int32, not System.Int64", Assert.Throws<ArgumentException>(() => new WrongType()).Message);
        Assert.Contains("noSuchField", Assert.Throws<ArgumentException>(() => new MissingField()).Message);
        // a failed declaration is not kept half done
        Assert.Empty(ServerObjectMappings.GetMappings(typeof(WrongType)));
        Assert.Throws<InvalidOperationException>(() => new LateMapper().MapLate());
    }

    [Fact]
    public void A_partial_parse_reads_the_document_keys_and_populating_reads_the_rest_once()
    {
        var record = new LevelRecord();
        Dictionary<string, object?> table = Table("{\"object_id\": \"l1\", \"object_type\": \"spinform_level\", \"created_on\": 5, \"updated_on\": 1700000000000," +
                                " \"deleted_on\": 0, \"level\": 3, \"title\": \"Vase\"}");

        // With false only the document keys are read. The other values wait in ResponseData until
        // something populates the record.
        record.ParseResponse(table, false);

        Assert.Equal(("l1", "spinform_level", 5L, 1700000000000L), (record.objectID, record.objectType, record.createdOn, record.updatedOn));
        Assert.Equal((0, null), (record.level, record.title));
        Assert.False(record.IsPopulated);
        Assert.Same(table, record.ResponseData);

        // GenerateHashTable populates the record before it writes, otherwise title would still be
        // null here.
        Assert.Equal("Vase", record.GenerateHashTable(false)["title"]);
        Assert.True(record.IsPopulated);

        // The table still says 3. If Populate read it a second time, this local change would be
        // lost.
        record.level = 10;
        record.Populate();
        Assert.Equal(10, record.level);
    }

    [Fact]
    public void A_later_partial_parse_leaves_the_new_table_for_populate()
    {
        var record = new LevelRecord();
        record.ParseResponse(Table("{\"level\": 1}"), true);
        record.ParseResponse(Table("{\"level\": 2}"), false);

        Assert.Equal(1, record.level);
        // Asking for the dependencies also populates, so level goes from 1 to the 2 of the second
        // table. The earlier full parse must not count as having read the new one.
        Assert.Empty(record.GetCacheDependecies());
        Assert.Equal(2, record.level);
    }

    /// <summary>
    /// Received date, stored copy, expected answer. With 100 received, a copy from 99 is replaced
    /// while one from 100 or 101 stays. A missing or undated copy is replaced, and Locked stays
    /// even at 1.
    /// </summary>
    public static TheoryData<long, ServerObjectBase?, bool> Newer => new()
    {
        { 100, null, true },
        { 100, new PlainRecord(), true },
        { 100, new LevelRecord { updatedOn = 99 }, true },
        { 100, new LevelRecord { updatedOn = 100 }, false },
        { 100, new LevelRecord { updatedOn = 101 }, false },
        { 100, new Locked { updatedOn = 1 }, false },
    };

    [Theory]
    [MemberData(nameof(Newer))]
    public void A_received_document_replaces_only_an_older_overwritable_copy(long updatedOn, ServerObjectBase? stored, bool expected)
    {
        Assert.Equal(expected, new LevelRecord { updatedOn = updatedOn }.IsNewer(stored));
    }

    [Fact]
    public void A_plain_server_object_is_always_newer_and_has_no_id()
    {
        var plain = new PlainRecord();

        Assert.True(plain.IsNewer(new LevelRecord { updatedOn = long.MaxValue }));
        Assert.Null(plain.GetObjectID());
    }

    [Fact]
    public void The_factory_creates_registered_types_by_name()
    {
        ServerObjectFactory.RegisterType<LevelRecord>("test_level");
        // The name is already taken, so this call changes nothing: "test_level" still creates a
        // LevelRecord, and Locked ends up without a type name.
        ServerObjectFactory.RegisterType<Locked>("test_level");
        ServerObjectFactory.RegisterType<ScoredLevelRecord>("test_scored_level");

        Assert.IsType<LevelRecord>(ServerObjectFactory.CreateInstance("test_level"));
        Assert.IsType<ScoredLevelRecord>(ServerObjectFactory.CreateInstance("test_scored_level"));
        Assert.NotSame(ServerObjectFactory.CreateInstance("test_level"), ServerObjectFactory.CreateInstance("test_level"));
        Assert.Null(ServerObjectFactory.CreateInstance("never_registered"));
        Assert.Null(ServerObjectFactory.CreateInstance(null));
        Assert.Equal("test_level", ServerObjectFactory.GetObjectType(typeof(LevelRecord)));
        Assert.Null(ServerObjectFactory.GetObjectType(typeof(Locked)));
        Assert.Equal(typeof(ScoredLevelRecord), ServerObjectFactory.GetRegisteredType("test_scored_level"));
        Assert.Throws<ArgumentException>(() => ServerObjectFactory.RegisterType(typeof(string), "test_not_an_object"));
    }

    [Fact]
    public void Initialise_makes_a_temporary_object_of_the_class_type_name()
    {
        // Initialise looks up the object type by class, so the class has to be registered before
        // the call.
        ServerObjectFactory.RegisterType<LevelRecord>("test_level");
        var record = new LevelRecord();

        record.Initialise("temp-1");

        Assert.True(record.isTempObject);
        Assert.Equal(("temp-1", "test_level"), (record.objectID, record.objectType));
        Assert.Equal("temp-1", record.GetObjectID());
    }
}
