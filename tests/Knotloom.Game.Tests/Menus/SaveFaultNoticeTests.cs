/*
 * Checks that a failed save is reported through a SaveFaultNotice and its NoticeBanner, and that a
 * working save stays silent. The notice is created and given a frame before the first write, and
 * another frame follows each batch of writes before the result is read. The first test points the
 * preferences at a path that cannot exist, then follows the banner from appearing to being
 * dismissed.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Menus;

public class SaveFaultNoticeTests
{
    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once_on_screen_and_the_values_stay_in_memory()
    {
        using var env = new GameEnv();
        Directory.CreateDirectory(env.Folder);
        // A plain file where the data folder should be: no write can ever reach the disk.
        var blocked = Path.Combine(env.Folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        ProtectedPrefs.Configure(Path.Combine(blocked, "data"));
        var notice = new SceneObject("SaveFaultNotice").AddComponent<SaveFaultNotice>();
        env.Host.Step();

        UtilGame.SetInt(UtilGame.MoneyKey, 120);
        env.Host.Step();
        Assert.StartsWith("Progress can't be saved", notice.Told);
        var banner = notice.SceneObject.GetComponentInChildren<NoticeBanner>();
        Assert.NotNull(banner);
        Assert.Equal(notice.Told, banner.Showing);
        Assert.Equal(120, UtilGame.GetInt(UtilGame.MoneyKey, 0));   // kept for the rest of the run

        // It stays, above any advert, until the player presses it away; more failing writes say nothing new.
        Assert.True(banner.SceneObject.GetComponent<Canvas>()!.SortOrder > 31000);
        // Waits three times the banner's ShowSeconds, so a notice that timed out would be gone by
        // now.
        env.Host.Advance(NoticeBanner.ShowSeconds * 3);
        Assert.Equal(notice.Told, banner.Showing);
        // The click point below is computed from laid-out rectangles, so the layout is rebuilt
        // first.
        UiSystem.Rebuild();
        var canvas = banner.SceneObject.GetComponent<Canvas>()!;
        env.Host.Click(canvas.CanvasToScreen(banner.Dismiss!.GetComponent<UiRect>()!.CanvasRect.Center));
        env.Host.Step();
        Assert.Null(banner.Showing);
        // Two more failing writes, one to a different key, must not bring the dismissed banner
        // back.
        UtilGame.SetInt(UtilGame.MoneyKey, 130);
        UtilGame.SetInt(UtilGame.LevelKey, 4);
        env.Host.Step();
        Assert.Null(banner.Showing);
    }

    [Fact]
    public void Saving_that_works_says_nothing()
    {
        using var env = new GameEnv();
        var notice = new SceneObject("SaveFaultNotice").AddComponent<SaveFaultNotice>();
        env.Host.Step();
        UtilGame.SetInt(UtilGame.MoneyKey, 120);
        env.Host.Step();
        Assert.Null(notice.Told);
        // With no fault the banner is not even created, which is stricter than one that shows
        // nothing.
        Assert.Null(notice.SceneObject.GetComponentInChildren<NoticeBanner>());
    }
}
