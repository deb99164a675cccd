namespace VMServer.Requests
{
    /// <summary>A stored server object: identity and time stamps on top of its class's own fields.</summary>
    public class ServerObjectDocument : ServerObjectBase
    {
        public const string KEY_OBJECT_ID = "object_id";
        public const string KEY_OBJECT_TYPE = "object_type";
        public const string KEY_DELETED_ON = "deleted_on";
        public const string KEY_CREATED_ON = "created_on";
        public const string KEY_UPDATED_ON = "updated_on";

        private static readonly HashSet<string> s_documentKeys =
            [KEY_OBJECT_ID, KEY_OBJECT_TYPE, KEY_DELETED_ON, KEY_CREATED_ON, KEY_UPDATED_ON];

        public string? objectID;
        public string? objectType;
        public long deletedOn;
        public long createdOn;
        public long updatedOn;
        public bool isTempObject;

        /// <summary>A stored copy that answers true is never overwritten by a received one.</summary>
        public virtual bool DisableOverwriteCache => false;

        protected override void AddMappings()
        {
            AddMapping(KEY_OBJECT_ID, nameof(objectID));
            AddMapping(KEY_OBJECT_TYPE, nameof(objectType));
            AddMapping(KEY_DELETED_ON, nameof(deletedOn));
            AddMapping(KEY_CREATED_ON, nameof(createdOn));
            AddMapping(KEY_UPDATED_ON, nameof(updatedOn));
        }

        public override string? GetObjectID() => objectID;

        public override bool IsNewer(ServerObjectBase? cacheData)
        {
            if (cacheData is not ServerObjectDocument other)
                return true;
            if (other.DisableOverwriteCache)
                return false;
            return other.updatedOn < updatedOn;
        }

        /// <summary>A new object made on the client: temporary until the server knows it.</summary>
        public override void Initialise(string generatedID)
        {
            isTempObject = true;
            objectID = generatedID;
            objectType = ServerObjectFactory.GetObjectType(GetType());
        }

        protected override void ParseResponePartial(Dictionary<string, object?> responseData, bool initEmptyArrays)
        {
            ParseMapped(responseData, s_documentKeys, initEmptyArrays);
        }
    }
}
