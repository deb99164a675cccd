/*
 * Groups two IDFA keys in one table, so changing either marks the bucket and the next save
 * rewrites both; a new key also needs an AddKey call.
 */
namespace VMCore.SaveData;

public class BucketCore : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_CORE";

    public const string IDFA_HARD_ANSWERED = "IDFA_HARD_ANSWERED";
    public const string IDFA_HARD_ACCEPTED = "IDFA_HARD_ACCEPTED";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict)
    {
        base.AddKeys(keyBucketDict);
        AddKey(keyBucketDict, IDFA_HARD_ANSWERED);
        AddKey(keyBucketDict, IDFA_HARD_ACCEPTED);
    }
}
