/*
 * Saves and loads the core and main records through their static entry points and checks both the
 * bytes on disk and the values that come back. The loaded main record lives in the static
 * MainSaveLoad.instance, so the tests replace it before a save to set the input, and before a load
 * when the values must be seen to come from the file. A shorter record leaves the end of a longer
 * one behind it, and loading has to stop at the record's own end.
 */
namespace Game.Tests.Saving;

/// <summary>The core and main save files: first start, round trips and the left-behind tail.</summary>
public class CoreAndMainSaveTests
{
    [Fact]
    public void First_start_writes_both_files_with_defaults()
    {
        using var game = new SaveTestGame();
        SaveLoadSystem.Load();
        MainSaveLoad.Load();
        Assert.Equal(SaveFixtures.Core(), File.ReadAllBytes(game.DataDirectory + "/TavrinCore.dat"));
        // The default main record has size 1, last placement size 0, depth 0 and an empty worker
        // list with no capacity. A load that finds no file must write it at once.
        Assert.Equal(SaveFixtures.MainRecord(1, 0, 0, [], 0, 0), File.ReadAllBytes(game.DataDirectory + "/MainSaveLoad1.dat"));
        Assert.Equal((1, 0, 0), (MainSaveLoad.instance.floorData.size, MainSaveLoad.instance.floorData.lastPlacementSize, MainSaveLoad.instance.floorData.depth));
        Assert.Empty(MainSaveLoad.instance.workerData.workerID);
    }

    [Fact]
    public void The_main_record_round_trips_with_many_workers()
    {
        using var game = new SaveTestGame();
        MainSaveLoad.Load();
        // The levels run 0 to 6 over and over, 169 in all, so a lost or shifted entry changes the
        // list.
        var levels = Enumerable.Range(0, 169).Select(i => i % 7).ToList();
        MainSaveLoad.instance = new MainSaveLoad
        {
            floorData = new FloorManagerSaveData { size = 7, lastPlacementSize = 3, depth = -1234 },
            workerData = new WorkerControllerSaveData { workerID = levels },
        };
        MainSaveLoad.Save();
        // Drops the values just saved, so that the check below can only pass with what the file
        // gave.
        MainSaveLoad.instance = new MainSaveLoad();
        MainSaveLoad.Load();
        Assert.Equal((7, 3, -1234), (MainSaveLoad.instance.floorData.size, MainSaveLoad.instance.floorData.lastPlacementSize, MainSaveLoad.instance.floorData.depth));
        Assert.Equal(levels, MainSaveLoad.instance.workerData.workerID);
    }

    [Fact]
    public void Fewer_workers_after_a_merge_leave_the_old_tail_and_load_the_new_list()
    {
        using var game = new SaveTestGame();
        string path = game.DataDirectory + "/MainSaveLoad1.dat";
        MainSaveLoad.instance = new MainSaveLoad();
        MainSaveLoad.instance.workerData.workerID.AddRange([0, 0, 0, 0, 0, 0, 0, 0, 0]);
        MainSaveLoad.Save();
        // The file with nine workers, kept because its end is expected to survive the shorter
        // save.
        byte[] longer = File.ReadAllBytes(path);

        MainSaveLoad.instance = new MainSaveLoad();
        MainSaveLoad.instance.workerData.workerID.AddRange([0, 1]);
        MainSaveLoad.Save();

        // Encoded before the load below replaces the instance. It gives the record alone, without
        // the tail that the file still carries.
        byte[] shorter = MainSaveFile.Encode(MainSaveLoad.instance);
        Assert.True(shorter.Length < longer.Length);
        // The new record first, then the bytes of the longer one from that length on.
        Assert.Equal([.. shorter, .. longer[shorter.Length..]], File.ReadAllBytes(path));
        MainSaveLoad.Load();
        // Two workers and not nine: the leftover bytes after the record must not be read as part
        // of it.
        Assert.Equal([0, 1], MainSaveLoad.instance.workerData.workerID);
    }

    [Fact]
    public void Parts_stored_as_null_come_back_as_defaults()
    {
        using var game = new SaveTestGame();
        // One part is missing altogether, the other is there but has no list, so both levels of
        // null are covered.
        MainSaveLoad.instance = new MainSaveLoad { floorData = null!, workerData = new WorkerControllerSaveData { workerID = null! } };
        MainSaveLoad.Save();
        MainSaveLoad.Load();
        Assert.Equal(1, MainSaveLoad.instance.floorData.size);
        Assert.Empty(MainSaveLoad.instance.workerData.workerID);
        // A null part counts as a readable record. If the decoder refused it, the same defaults
        // would come back but the file would be set aside.
        Assert.False(File.Exists(game.DataDirectory + "/MainSaveLoad1.dat.damaged"));
    }

    [Fact]
    public void Saves_recreate_the_data_directory_after_a_reset()
    {
        using var game = new SaveTestGame();
        SaveLoadSystem.Load();
        // Removes the folder after a load has already used it, so a save cannot rely on it having
        // been made earlier.
        Directory.Delete(game.DataDirectory, recursive: true);
        SaveLoadSystem.Save();
        MainSaveLoad.Save();
        Assert.True(File.Exists(game.DataDirectory + "/TavrinCore.dat"));
        Assert.True(File.Exists(game.DataDirectory + "/MainSaveLoad1.dat"));
    }
}
