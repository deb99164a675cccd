using VMServer.Requests;

namespace VMServer.Player;

/// <summary>The player record (object type "player"): one per installation.</summary>
public sealed class Player : ServerObjectDocument
{
    public const string VELMOR_PLAYER = "velmor_player";
    public const string REGULAR_PLAYER = "regular_player";
    public const string GUEST_PLAYER = "guest_player";
    public const string GHOST_PLAYER = "ghost_player";

    public sealed class Acquisition : ServerObjectBase
    {
        public string? status;
        public string? source;
        public string? source_hash;
        public string? campaign;
        public string? campaign_hash;

        protected override void AddMappings()
        {
            AddMapping<string?>("status", nameof(status), true);
            AddMapping<string?>("source", nameof(source), true);
            AddMapping<string?>("source_hash", nameof(source_hash), true);
            AddMapping<string?>("campaign", nameof(campaign), true);
            AddMapping<string?>("campaign_hash", nameof(campaign_hash), true);
        }
    }

    public string? country;
    public string? pushNotificationToken;
    public string? status;
    public long lastActive;
    public string? playerType;
    public Acquisition[]? acquisition;
    public bool recordAnalytics;
    public string? advertisingID;
    public string? vendorID;
    public bool pristinePlayer;
    public string? facebookBusinessToken;
    public string? adjustID;

    protected override void AddMappings()
    {
        base.AddMappings();
        AddMapping<string?>("country", nameof(country), true);
        AddMapping<string?>("push_notification_token", nameof(pushNotificationToken), true);
        AddMapping<string?>("status", nameof(status), true);
        AddMapping<long>("last_active", nameof(lastActive), true);
        AddMapping<string?>("player_type", nameof(playerType), true);
        AddMapping<Acquisition[]?>("acquisition", nameof(acquisition), true);
        AddMapping<bool>("record_analytics", nameof(recordAnalytics), true);
        AddMapping<string?>("advertising_id", nameof(advertisingID), true);
        AddMapping<string?>("vendor_id", nameof(vendorID), true);
        AddMapping<bool>("pristine_player", nameof(pristinePlayer), true);
        AddMapping<string?>("facebook_business_token", nameof(facebookBusinessToken), true);
        AddMapping<string?>("adjust_id", nameof(adjustID), true);
    }
}
