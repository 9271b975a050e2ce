using Knotloom.StoreHarness;

namespace Knotloom.Engine.Tests.Storage;

/// <summary>The hostile-folder trial's fixed form: every plant at every name the game uses, once.</summary>
public class HostileFolderTests
{
    public static TheoryData<HostileTrials.Plant, string> Cases()
    {
        var data = new TheoryData<HostileTrials.Plant, string>();
        foreach (var (plant, name) in HostileTrials.Cases()) data.Add(plant, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_planted_name_changes_nothing_outside_the_folder_blocks_nothing_and_the_game_starts(HostileTrials.Plant plant, string name)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "links and pipes need privileges or do not exist on Windows");
        using var log = new PrefsFolder(); // captures the game's lines about what it refused
        Assert.Null(HostileTrials.RunOne(plant, name));
    }
}
