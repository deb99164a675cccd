using Platform.Scenes;

namespace VMCore.SaveData;

/// <summary>The scene-side half of save data: the game's subclass adds the game's own buckets.</summary>
public class SaveDataInterface : Behaviour, SaveDataManager.IDelegate
{
    public virtual void CreateProjectBuckets(List<BucketBase> bucketsToAdd)
    {
    }
}
