/*
 * RootManager is driven through scene loads on the headless host, and its effects are read back
 * from the stored preferences, Application and Log. Creation alone writes the start coins, as the
 * first test reads them before any step, while the tests of the version strings, log switch and
 * install marker run a step first. The instance outlives scene changes, so loading scene 0 again
 * makes a second copy, which is removed after it has written its coins.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Core;

public class RootManagerTests
{
    /// <summary>
    /// The root scene uses a RootManager with its default field values; tests that need other
    /// values build a template instead.
    /// </summary>
    static void RegisterRootScene()
    {
        SceneManager.Register(0, "root", () => new SceneObject("root").AddComponent<RootManager>());
        SceneManager.Register(1, "other", () => new SceneObject("nothing"));
    }

    [Fact]
    public void Every_creation_writes_the_start_coins_and_only_the_first_is_kept()
    {
        using var env = new GameEnv();
        // The component's fields are set after its creation step here, so seed them through a template.
        var template = SceneObject.CreateTemplate("root");
        template.AddComponent<RootManager>().StartCoin = 500;
        SceneManager.Register(0, "root", () => SceneObject.Instantiate(template));
        SceneManager.Register(1, "other", () => new SceneObject("nothing"));

        env.Host.LoadScene(0);
        var kept = RootManager.Instance!;
        Assert.Equal(500, UtilGame.GetInt(UtilGame.MoneyKey, 100));

        // Twenty differs from the 500 start coins, so the reads below tell whether a scene load
        // wrote the balance: loading scene 1 leaves 20, while loading scene 0 again puts back 500.
        UtilGame.SetInt(UtilGame.MoneyKey, 20);
        env.Host.LoadScene(1);
        Assert.Equal(20, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        env.Host.LoadScene(0);
        // The step lets the duplicate's removal take effect before the instances are counted.
        env.Host.Step();
        Assert.Equal(500, UtilGame.GetInt(UtilGame.MoneyKey, 100));
        Assert.Same(kept, RootManager.Instance);
        Assert.Single(SceneObject.FindAll<RootManager>(includeInactive: true));
    }

    [Fact]
    public void Zero_start_coins_leave_the_balance_alone()
    {
        using var env = new GameEnv();
        RegisterRootScene();
        env.Host.LoadScene(0);
        env.Host.Step();
        // Checks for the entry itself, since reading a value would return the caller's default and
        // hide whether anything was written.
        Assert.False(ProtectedPrefs.Shared.HasKey(UtilGame.PlainName(UtilGame.MoneyKey)));
    }

    /// <summary>
    /// The dots are dropped and the digits joined, so "1.10.2" becomes "1102"; the code is only
    /// turned into text.
    /// </summary>
    [Theory]
    [InlineData("1.10.2", 17, "1102", "17")]
    [InlineData("1.2.5", 3, "125", "3")]
    public void Start_sets_the_version_strings(string appVersion, int code, string version, string versionCode)
    {
        using var env = new GameEnv();
        Application.Version = appVersion;
        Application.VersionCode = code;
        RegisterRootScene();
        env.Host.LoadScene(0);
        env.Host.Step();
        Assert.Equal(version, RootManager.Instance!.Version);
        Assert.Equal(versionCode, RootManager.Instance.VersionCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Debug_log_follows_disableLog(bool disableLog)
    {
        using var env = new GameEnv();
        var template = SceneObject.CreateTemplate("root");
        template.AddComponent<RootManager>().DisableLog = disableLog;
        SceneObject.Instantiate(template);
        // Starts at the opposite of the expected result, so the step has to change it: with
        // disableLog true, Enabled goes from true to false.
        Log.Enabled = disableLog;
        env.Host.Step();
        Assert.Equal(!disableLog, Log.Enabled);
    }

    [Fact]
    public void First_start_stores_the_install_marker_and_later_starts_leave_it()
    {
        using var env = new GameEnv();
        RegisterRootScene();
        Assert.False(GameUtils.NewInstall);
        env.Host.LoadScene(0);
        env.Host.Step();
        Assert.True(GameUtils.NewInstall);
        Assert.True(ProtectedPrefs.Shared.GetBool("NEWINSTALL_none_" + Application.Identifier));

        // Next run of the program: a new engine, the store reopened from disk.
        var file = Path.Combine(env.Folder, ProtectedPrefs.DataFileName);
        // Taken after the first start; equal bytes at the end show that the second start left the
        // stored file as it was.
        var before = File.ReadAllBytes(file);
        using var next = new HeadlessHost();
        env.RestartStore();
        next.LoadScene(0);
        next.Step();
        Assert.True(GameUtils.NewInstall);
        Assert.Equal(before, File.ReadAllBytes(file));
    }
}
