using VMCore.SaveData;

/// <summary>Adds the game's buckets after the SDK's, submodule first.</summary>
public class ProjectSaveDataInterface : SaveDataInterface
{
    public override void CreateProjectBuckets(List<BucketBase> bucketsToAdd)
    {
        base.CreateProjectBuckets(bucketsToAdd);
        bucketsToAdd.Add(new BucketGameplaySubmodule());
        bucketsToAdd.Add(new BucketGameplay());
    }
}
