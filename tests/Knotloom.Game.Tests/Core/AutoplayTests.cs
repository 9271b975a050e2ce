using Knotloom.Engine;
using Knotloom.Game.Scenes;
using Knotloom.Hand;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Tests.Core;

/// <summary>The scripted player through the whole game (loading, home, levels, the complete screen)
/// at the frames a real window gives: uneven, some long, and a view that changes size when the
/// picture quality steps.</summary>
public class AutoplayTests
{
    [Theory]
    [InlineData(21, 8, false)]    // a rope let go across a prop, on uneven frames
    [InlineData(21, 7, true)]     // a drop target, while the view steps between sizes
    [InlineData(25, 3, true)]     // Continue on the complete screen, likewise
    public void The_autoplay_wins_on_uneven_frames_and_a_view_that_changes_size(int level, int seed, bool viewSteps)
    {
        using var env = new GameEnv();
        Rand.Seed(seed);
        var random = new Random(seed);
        GameBoot.Start(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--ads", "off"]);
        SceneManager.LoadScene(LoadingScene.BuildIndex);
        var player = new Autoplay(2, screenshotDir: null);
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            for (int frame = 0; player.ExitCode == null && frame < 20_000; frame++)
            {
                // Between a fast display's frames and the longest a window passes on (0.1 s).
                float dt = random.NextDouble() < 0.05 ? 0.1f : (float)(1.0 / 120 + random.NextDouble() * (0.1 - 1.0 / 120));
                if (viewSteps && frame % 37 == 0)
                {
                    bool full = frame / 37 % 2 == 0;
                    (Screen.Width, Screen.Height) = full ? (1080, 1920) : (810, 1440);
                }
                player.Feed(dt);
                Runtime.Frame(dt);
                var errors = Runtime.TakeErrors();
                if (errors.Count > 0) throw new AggregateException(errors);
            }
        }
        finally { Console.SetOut(console); }
        Assert.True(player.ExitCode == 0, player.Failure ?? "the run did not finish");
    }

    [Fact]
    public void Without_a_window_the_autoplay_closes_the_adverts_between_levels_and_goes_on()
    {
        // Nothing draws without a window, so nothing lays the interface out between presses: the
        // close button an advert offers when its countdown runs out must still be pressed where it is.
        using var env = new GameEnv();
        Rand.Seed(1);
        GameBoot.Start(["--ads", "on"]);
        SceneManager.LoadScene(LoadingScene.BuildIndex);
        var player = new Autoplay(3, screenshotDir: null);
        var console = Console.Out;
        var said = new StringWriter();
        Console.SetOut(said);
        try
        {
            for (int frame = 0; player.ExitCode == null && frame < 30_000; frame++)
            {
                player.Feed(1f / 60f);
                Runtime.Frame(1f / 60f);
                var errors = Runtime.TakeErrors();
                if (errors.Count > 0) throw new AggregateException(errors);
            }
        }
        finally { Console.SetOut(console); }
        Assert.True(player.ExitCode == 0, player.Failure ?? "the run did not finish");
        var output = said.ToString();
        Assert.Contains("autoplay: Interstitial advert on screen", output);
        Assert.Contains("autoplay: Rewarded advert on screen", output);
        for (int level = 1; level <= 3; level++) Assert.Contains($"autoplay: level {level} won", output);
        Assert.Empty(SimulatedAdNetwork.Showing);
    }
}
