/*
 * Checks the samples of the shared sound bank directly, without playing them: level, silent edges,
 * loop seams and repeatability. The bank is only read here, so the tests can share one instance.
 */
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Settings;

public class SoundBankTests
{
    static readonly SoundBank s_bank = SoundBank.Shared;

    [Fact]
    public void Every_clip_is_finite_audible_unclipped_and_starts_and_ends_silent()
    {
        foreach (var clip in s_bank.All)
        {
            Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, clip.Name));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, clip.Name + " is too quiet");
            // Only the music is exempt; the warning loop must also begin and end below 0.01.
            if (clip == s_bank.MusicLoop) continue;   // a loop joins its own start instead
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, clip.Name + " starts with a click");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, clip.Name + " ends with a click");
        }
    }

    [Fact]
    public void Loops_join_without_a_jump_and_the_music_runs_a_few_bars()
    {
        Assert.InRange(s_bank.MusicLoop.Length, 8f, 16f);
        foreach (var clip in new[] { s_bank.MusicLoop, s_bank.WarningLoop })
        {
            var s = clip.Samples;
            float largestStep = 0;
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            // The seam is the step from the last sample back to the first. With a largest inner
            // step of 0.05, a seam of 0.04 passes and 0.06 fails.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, clip.Name + " clicks at its seam");
        }
    }

    [Fact]
    public void The_same_sounds_come_out_every_time()
    {
        var again = new SoundBank();
        foreach (var (a, b) in s_bank.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.Samples, b.Samples);
        }
        // Clip names must be unique, since tests identify a played sound by its name.
        Assert.Equal(s_bank.All.Count(), s_bank.All.Select(c => c.Name).Distinct().Count());
    }
}
