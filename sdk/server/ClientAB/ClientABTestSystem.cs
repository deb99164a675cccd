using VMCore.SaveData;
using VMServer.Server;

namespace VMServer.ClientAB;

public sealed class ClientABTestGroup
{
    public string? clientID;
    public float weight;
}

public sealed class ClientABTest
{
    public bool assignPlayers = true;
    public string? optimusID;
    public List<ClientABTestGroup> groups = [];
}

/// <summary>The data asset of the client-decided A/B tests.</summary>
public sealed class ClientABTestScriptable
{
    public List<ClientABTest> clientABTests = [];
}

/// <summary>
/// Draws a weighted group for every test this installation has not been assigned to yet, when the player
/// record is created; keeps the group's client id in save data and reports its letter to the backend.
/// </summary>
public sealed class ClientABTestSystem : VMCore.Services.IClientABTestSystem
{
    private ClientABTestScriptable? m_clientAB;
    private SaveDataManager? m_saveData;
    private Random m_random = Random.Shared;

    /// <summary>Takes the data asset from the server interface, and the save data the choices are kept in.</summary>
    public void Initialise(ServerInterface? serverInterface, SaveDataManager? saveData)
    {
        m_clientAB = serverInterface is not null && serverInterface ? serverInterface.GetClientAB() : null;
        m_saveData = saveData;
    }

    /// <summary>The random source of the draws (tests use a seeded one).</summary>
    public Random Random
    {
        get => m_random;
        set => m_random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Test id to group letter for every test the player is in: newly drawn ones and those drawn before. A creation
    /// that failed has already stored its draws, and the backend must still hear of them with the next creation.
    /// Null when the player is in none.
    /// </summary>
    public Dictionary<string, object?>? AssignGroups()
    {
        if (m_clientAB is null)
            return null;
        var result = new Dictionary<string, object?>();
        foreach (var test in m_clientAB.clientABTests)
        {
            if (string.IsNullOrEmpty(test.optimusID) || test.assignPlayers == false)
                continue;
            if (GetGroupIDFromTestID(test.optimusID) is { } stored)
            {
                int index = test.groups.FindIndex(g => g.clientID == stored);
                if (index >= 0)
                    result[test.optimusID] = Letter(index);
                continue;
            }
            string letter = SelectGroupForTest(test, out string? groupID);
            if (groupID is not null)
                m_saveData?.SetString(BucketClientAB.AB_TEST_GROUP, test.optimusID, groupID);
            result[test.optimusID] = letter;
        }
        return result.Count > 0 ? result : null;
    }

    /// <summary>The letter of the drawn group ("A" for the first); its client id comes out in <paramref name="groupID"/>.</summary>
    public string SelectGroupForTest(ClientABTest test, out string? groupID)
    {
        float sum = 0f;
        foreach (var g in test.groups)
            sum += g.weight;
        double r = m_random.NextDouble() * sum;
        float running = 0f;
        for (int i = 0; i < test.groups.Count; i++)
        {
            running += test.groups[i].weight;
            if (r <= running)
            {
                groupID = test.groups[i].clientID;
                return Letter(i);
            }
        }
        groupID = null;
        return Letter(test.groups.Count);
    }

    private static string Letter(int index) => index < 26 ? ((char)('A' + index)).ToString() : "Z" + (index - 25);

    public string? GetGroupIDFromTestID(string? testID)
    {
        if (string.IsNullOrEmpty(testID) || m_saveData is null)
            return null;
        string stored = m_saveData.GetString(BucketClientAB.AB_TEST_GROUP, testID, "");
        return stored.Length > 0 ? stored : null;
    }
}
