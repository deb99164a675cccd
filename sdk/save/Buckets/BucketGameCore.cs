/*
 * Keeps the level and stage index in one table, so both are written together in a single
 * preferences entry; each must be registered in AddKeys or its writes are dropped.
 */
namespace VMCore.SaveData;

public class BucketGameCore : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_GAME_CORE";

    public const string PROGRESS_MANAGER_LEVEL_INDEX = "progress_manager_level_index";
    public const string PROGRESS_MANAGER_STAGE_INDEX = "progress_manager_stage_index";

    public override string GetBucketKey() => BUCKET_KEY;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict)
    {
        base.AddKeys(keyBucketDict);
        AddKey(keyBucketDict, PROGRESS_MANAGER_LEVEL_INDEX);
        AddKey(keyBucketDict, PROGRESS_MANAGER_STAGE_INDEX);
    }
}
