using Platform.Storage;
using VMCore.SaveData;

namespace Sdk.Tests.Save;

/// <summary>A save-data manager over a preferences file in a temp folder, with a restart that reopens both.</summary>
public sealed class SaveDataFixture : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("spinform-save-").FullName;

    public SaveDataFixture(SaveDataManager.IDelegate? project = null)
    {
        Project = project;
        Prefs = Prefs.Open(m_folder);
        Manager = Start(Prefs, project);
    }

    public SaveDataManager.IDelegate? Project { get; }

    public Prefs Prefs { get; private set; }

    public SaveDataManager Manager { get; private set; }

    /// <summary>Flushes, then starts again from the file as a new process would.</summary>
    public SaveDataManager Restart()
    {
        Manager.Save();
        Prefs = Prefs.Open(m_folder);
        Manager = Start(Prefs, Project);
        return Manager;
    }

    public static SaveDataManager Start(Prefs prefs, SaveDataManager.IDelegate? project)
    {
        var manager = new SaveDataManager(prefs);
        manager.Initialise(project);
        return manager;
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);
}

/// <summary>A project interface that adds whatever buckets a test gives it.</summary>
public sealed class TestProject(params BucketBase[] buckets) : SaveDataManager.IDelegate
{
    public void CreateProjectBuckets(List<BucketBase> bucketsToAdd) => bucketsToAdd.AddRange(buckets);
}

/// <summary>A bucket with any storage key and keys, as a game would add.</summary>
public sealed class TestBucket(string storageKey, params string[] keys) : BucketBase
{
    public override string GetBucketKey() => storageKey;

    public override void AddKeys(Dictionary<string, BucketBase> keyBucketDict)
    {
        base.AddKeys(keyBucketDict);
        foreach (string key in keys)
            AddKey(keyBucketDict, key);
    }
}
