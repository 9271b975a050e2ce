/*
 * Checks that rope colours can be told apart by pattern where their colours come too close, and
 * that the patterns setting is kept. The first three tests are pure calculation: they take a
 * colour's look from RopePatterns.LookOf and weigh pairs by ClosestSimulated or by sampled ink.
 * The last test drives the real settings panel through a MenuRig and reads the stored
 * ROPE_PATTERNS value back.
 */
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Menus;
using Knotloom.Game.Skins;
using Knotloom.Game.Skins.Art;
using Knotloom.Game.Tests.Menus;
using Knotloom.Puzzle;
using static Knotloom.Game.Skins.Art.ColourVision;

namespace Knotloom.Game.Tests.Shop;

public class RopePatternTests
{
    // Below this CIEDE2000 distance two ropes count as alike in a sight, and must differ by motif.
    const float Alike = 12f;

    [Fact]
    public void Every_pair_of_ropes_in_a_shipped_level_differs_by_motif_or_stays_apart_in_every_simulated_sight()
    {
        // The shipped level files are read here, so a new level that pairs two close colours of
        // one motif fails this test without any change in code.
        var catalog = new LevelCatalog(LevelCatalog.DefaultDirectory);
        Assert.True(catalog.Count > 0);
        var alike = new List<string>();
        int needPattern = 0;
        for (int i = 0; i < catalog.Count; i++)
        {
            // Distinct drops ropes that repeat a colour, since a colour compared with itself would
            // have distance zero and the same motif.
            var colours = LevelLoader.Load(catalog.FileAt(i)).Ropes.Select(r => Enum.Parse<RopeColorType>(r.Color)).Distinct().ToArray();
            // Starting b at a + 1 visits an unordered pair once: three colours give 0-1, 0-2 and
            // 1-2.
            for (int a = 0; a < colours.Length; a++)
                for (int b = a + 1; b < colours.Length; b++)
                {
                    var (distance, sight) = ClosestSimulated(SkinNames.ColorOf(colours[a]), SkinNames.ColorOf(colours[b]));
                    if (distance >= Alike) continue;
                    needPattern++;
                    if (RopePatterns.LookOf(colours[a]).Motif == RopePatterns.LookOf(colours[b]).Motif)
                        alike.Add($"level {i + 1}: {colours[a]} and {colours[b]} ({distance:0.0} in {sight})");
                }
        }
        Assert.Empty(alike);
        // Guards against an empty pass: if no pair fell below the threshold, the list of failures
        // would be empty whatever the motifs were.
        Assert.True(needPattern > 0, "some pairs lean on their patterns, or this check shows nothing");
    }

    [Fact]
    public void Colours_sharing_a_motif_differ_in_grey_by_the_alike_distance_at_least()
    {
        foreach (var group in Enum.GetValues<RopeColorType>().GroupBy(c => RopePatterns.LookOf(c).Motif))
        {
            var pair = group.ToArray();
            // A motif is shared by exactly two colours, so adding a colour to the enum means
            // keeping this pairing or rewriting the test.
            Assert.Equal(2, pair.Length);
            Assert.NotEqual(RopePatterns.LookOf(pair[0]), RopePatterns.LookOf(pair[1]));
            var (distance, sight) = ClosestSimulated(SkinNames.ColorOf(pair[0]), SkinNames.ColorOf(pair[1]));
            Assert.True(distance >= Alike, $"{pair[0]} and {pair[1]}: {distance:0.0} in {sight}");
        }
    }

    [Fact]
    public void Every_two_patterns_differ_over_a_good_part_of_the_rope_and_print_visibly()
    {
        var looks = Enum.GetValues<RopeColorType>().Select(RopePatterns.LookOf).ToArray();
        const int n = 64;
        float[] InkOf(RopePatterns.Look look)
        {
            var ink = new float[n * n];
            // Samples lie at cell centres, from 0.5 / 64 = 0.008 to 63.5 / 64 = 0.992, so no
            // sample falls on the edge of the pattern.
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++) ink[y * n + x] = RopePatterns.Ink(look, (x + 0.5f) / n, (y + 0.5f) / n);
            return ink;
        }
        var inks = looks.Select(InkOf).ToArray();
        for (int a = 0; a < looks.Length; a++)
        {
            float cover = inks[a].Average();
            Assert.InRange(cover, 0.08f, 0.6f); // enough print to see, enough colour left to read
            for (int b = a + 1; b < looks.Length; b++)
            {
                // The mean absolute difference of ink runs over the same 4096 points for both
                // looks; above 0.12 means more than 12 percent on average.
                float differ = inks[a].Zip(inks[b], (p, q) => MathF.Abs(p - q)).Average();
                Assert.True(differ > 0.12f, $"{looks[a]} and {looks[b]} differ over only {differ:P0}");
            }
        }
    }

    [Fact]
    public void The_switch_is_off_at_first_and_its_setting_is_kept_for_the_next_panel()
    {
        using var rig = new MenuRig();
        var home = rig.OpenHome();
        home.PanelSetting!.SetActive(true);
        rig.Host.Step();
        var panel = home.PanelSetting.GetComponent<UISettingController>()!;
        Assert.False(RopePatterns.Enabled);
        Assert.True(panel.RopePatternsOff!.ActiveSelf);

        rig.Click(panel.RopePatternsButton!);
        rig.Host.Advance(0.4f);
        Assert.False(panel.RopePatternsOff.ActiveSelf);
        // The fallback is the opposite of the expected value, so a true answer can come only from
        // the store. The last assertion does the same with a true fallback.
        Assert.True(UtilGame.GetBool("ROPE_PATTERNS", false));

        var again = MenuPanels.BuildSettingPanel(home.PanelSetting.Transform.Parent!);
        again.SceneObject.SetActive(true);
        rig.Host.Step();
        Assert.False(again.RopePatternsOff!.ActiveSelf);

        rig.Click(again.RopePatternsButton!);
        rig.Host.Advance(0.4f);
        Assert.False(UtilGame.GetBool("ROPE_PATTERNS", true));
    }
}
