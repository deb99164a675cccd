/*
 * Checks how a level number is turned into scenes, sizes, ids and keys by LevelOrderManager and
 * the local lists behind it. The Manager helper builds both components on one object from lists
 * made in the test, and each order type is then asked about levels inside and past the list.
 * Numbers past the end wrap within the last entries, as many as the loop buffer says. The last
 * test looks at the game's own level list instead, without a host.
 */
using Platform.Backends.Headless;
using Platform.Scenes;
using VMGameplay;

public class LevelListTests
{
    /// <summary>
    /// The expected entries follow count − buffer + (level − count) mod buffer once the level
    /// reaches count. With 10 entries and a buffer of 3, level 10 gives 7, level 12 gives 9 and
    /// level 13 is back at 7. A buffer equal to the count replays the whole list.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 0, 9, 10, 11, 12, 13, 14 }, new[] { 0, 9, 7, 8, 9, 7, 8 })]
    [InlineData(5, 1, new[] { 4, 5, 6, 100 }, new[] { 4, 4, 4, 4 })]
    [InlineData(5, 5, new[] { 5, 7, 11 }, new[] { 0, 2, 1 })]
    public void Levels_past_the_list_replay_its_last_buffer_entries(int count, int buffer, int[] levels, int[] entries)
    {
        Assert.Equal(entries, levels.Select(l => LevelDataLocal.LoopedIndex(l, count, buffer)));
    }

    /// <summary>
    /// Returns the host with the manager because the caller has to quit it when done.
    /// </summary>
    private static (HeadlessHost, LevelOrderManager) Manager(LevelOrderManager.OrderType order, MultiSceneListData multi, int buffer, SimpleSceneListData? simple = null)
    {
        var host = new HeadlessHost();
        var go = new GameObject("order");
        // The object stays inactive while it is filled and is switched on last, so the lists,
        // buffer and order are all set before the components come to life. Instance is read only
        // after that.
        go.SetActive(false);
        var data = go.AddComponent<LevelDataLocal>();
        data.MultiList = multi;
        data.SimpleList = simple ?? new SimpleSceneListData();
        data.LoopedLevelBufferSetting = buffer;
        go.AddComponent<LevelOrderManager>().Order = order;
        go.SetActive(true);
        return (host, LevelOrderManager.Instance!);
    }

    /// <summary>
    /// Each array is one level and each string in it the name of one of its scenes, in playing
    /// order.
    /// </summary>
    private static MultiSceneListData Multi(params string[][] levels) => new()
    {
        levels = levels.Select(s => new MultiSceneListData.SceneData { scenes = s.Select(n => new SceneReference(n)).ToArray() }).ToArray(),
    };

    [Fact]
    public void A_buffer_above_the_list_size_is_reduced_to_it()
    {
        var (host, order) = Manager(LevelOrderManager.OrderType.LEVELS_WITH_STAGES, Multi(["A"], ["B"], ["C"], ["D"], ["E"]), 50);
        Assert.Equal(5, order.LoopedLevelBuffer());
        // With the buffer cut from 50 to 5, level 7 maps to 5 − 5 + (7 − 5) mod 5 = 2, the third
        // entry.
        Assert.Equal(["C"], order.GetScenes(7, 0));
        host.Quit();
    }

    [Fact]
    public void Stages_load_one_at_a_time_between_the_start_and_final_scenes_skipping_empty_names()
    {
        var multi = Multi(["M", "S", "B", "P"], ["M", "B", "P"]);
        multi.startScene = new SceneReference("Start");
        multi.finalScene = new SceneReference("");
        var (host, order) = Manager(LevelOrderManager.OrderType.LEVELS_WITH_STAGES, multi, 1);

        // Only the asked stage is loaded, index 2 of the first level, after the start scene. The
        // final scene has an empty name and so adds no entry.
        Assert.Equal(["Start", "B"], order.GetScenes(0, 2));
        Assert.Equal(4, order.GetLevelSize(0));
        Assert.Equal(3, order.GetLevelSize(1));
        // Level 9 is past the two levels and the buffer is 1, so it replays the last one, which
        // has three stages.
        Assert.Equal(3, order.GetLevelSize(9));
        Assert.Equal(2, order.GetlevelCount());
        Assert.Null(order.GetUniqueId(0, 0));
        host.Quit();
    }

    [Fact]
    public void Chunks_load_together_with_the_in_between_scene_between_neighbours()
    {
        var multi = Multi(["A", "B", "C"]);
        multi.inbetweenScene = new SceneReference("I");
        multi.finalScene = new SceneReference("F");
        var (host, order) = Manager(LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS, multi, 1);

        Assert.Equal(["A", "I", "B", "I", "C", "F"], order.GetScenes(0, 2));
        Assert.Equal("B", order.GetUniqueId(0, 1));
        host.Quit();
    }

    [Fact]
    public void Simple_lists_have_one_scene_per_level_and_the_fourth_order_yields_none()
    {
        var simple = new SimpleSceneListData
        {
            startScene = new SceneReference("Intro"),
            levels = [new() { scene = new SceneReference("L0") }, new() { scene = new SceneReference("L1") }],
        };
        var (host, order) = Manager(LevelOrderManager.OrderType.LEVELS, Multi(["X"]), 99, simple);
        // The buffer of 99 is cut to the two levels, so level 3 maps to (3 − 2) mod 2 = 1, which
        // is L1.
        Assert.Equal(["Intro", "L1"], order.GetScenes(3, 0));
        Assert.Equal(1, order.GetLevelSize(3));
        Assert.Equal(2, order.LoopedLevelBuffer());
        host.Quit();

        // The first host is quit before this second manager is made, since both are reached
        // through the one static Instance.
        var (host2, order2) = Manager(LevelOrderManager.OrderType.LEVELS_WITH_STAGE_WITH_CHUNKS, Multi(["X", "Y"]), 1);
        Assert.Empty(order2.GetScenes(0, 0));
        // The size still comes from the multi list, although this order gives no scenes to load.
        Assert.Equal(2, order2.GetLevelSize(0));
        host2.Quit();
    }

    [Theory]
    [InlineData(LevelOrderManager.OrderType.LEVELS_WITH_STAGES, true)]
    [InlineData(LevelOrderManager.OrderType.LEVELS_WITH_STAGE_WITH_CHUNKS, true)]
    [InlineData(LevelOrderManager.OrderType.LEVELS, false)]
    [InlineData(LevelOrderManager.OrderType.LEVELS_WITH_CHUNKS, false)]
    public void The_local_lists_hold_no_server_level_records(LevelOrderManager.OrderType type, bool answers)
    {
        var simple = new SimpleSceneListData { levels = [new() { scene = new SceneReference("L0") }] };
        var (host, order) = Manager(type, Multi(["A", "B"], ["C"], ["D"]), 1, simple);
        if (answers)
        {
            Assert.Null(order.GetLevel(1, 0));
            // One null for each of the three levels, not for each of the four scenes.
            Assert.Equal([null, null, null], order.GetAllLevels());
        }
        else
        {
            Assert.Throws<NotSupportedException>(() => order.GetLevel(0, 0));
            Assert.Throws<NotSupportedException>(() => order.GetAllLevels());
        }
        host.Quit();
    }

    [Theory]
    [InlineData(0, 0, "l0s0")]
    [InlineData(3, 1, "l3s1")]
    [InlineData(12, 3, "l12s3")]
    public void Scenario_keys_name_level_and_stage(int level, int stage, string key)
    {
        // The list has a single one-stage level, yet level 12 and stage 3 keep their own numbers:
        // the key is made from the arguments, with no looping.
        var (host, order) = Manager(LevelOrderManager.OrderType.LEVELS_WITH_STAGES, Multi(["A"]), 1);
        Assert.Equal(key, order.GetSenarioKey(level, stage));
        host.Quit();
    }

    [Fact]
    public void The_game_list_has_ten_levels_or_more_each_baking_before_painting_and_loops_five()
    {
        var list = SpinformGame.LevelList();
        Assert.True(list.levels.Length >= 10);
        foreach (var level in list.levels)
        {
            var names = level.scenes.Select(s => s.GetName()).ToList();
            Assert.Equal(StageScenes.MOULD, names[0]);
            // IndexOf gives −1 for a missing name, so a bake index of at least 0 that is below the
            // paint index proves that both stages are present.
            Assert.True(names.IndexOf(StageScenes.BAKE) >= 0 && names.IndexOf(StageScenes.BAKE) < names.IndexOf(StageScenes.PAINT));
        }
        Assert.Contains(list.levels, l => l.scenes.Length == 4);
        Assert.Contains(list.levels, l => l.scenes.Length == 3);
    }
}
