/*
 * Registers in the shared key dictionary the save keys for first-time hints, so that each key is
 * tied to this one bucket.
 */
using VMCore.SaveData;

/// <summary>The first lesson's steps: the first-time hints of the stages and of the hand shapes.</summary>
public class BucketGameplay : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAMEPLAY";

    public const string SEEN_MOULD_FTUE = "seen_mould_ftue";
    public const string SEEN_STAMP_FTUE = "seen_stamp_ftue";
    public const string SEEN_PAINT_FTUE = "seen_paint_ftue";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict)
    {
        base.AddKeys(keyBucketDict);
        AddKey(keyBucketDict, SEEN_MOULD_FTUE);
        AddKey(keyBucketDict, SEEN_STAMP_FTUE);
        AddKey(keyBucketDict, SEEN_PAINT_FTUE);
        // These two constants live in Lesson, yet they still need registering here with the three
        // declared above.
        AddKey(keyBucketDict, Lesson.SEEN_BAKE_FTUE);
        AddKey(keyBucketDict, Lesson.SEEN_TOOL_FTUE);
    }
}
