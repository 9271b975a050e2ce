/*
 * Feeds 100,000 generated configuration documents to the advert manager and makes advert requests
 * after each one. Every request gets its own counter, which its callback raises, and the counters
 * are checked once the remaining adverts have been closed. RandomDocument builds documents from
 * known member names and awkward values, Mutate damages text, and CloseOverlays plays the user who
 * closes finished adverts.
 */
using System.Text;
using Knotloom.Engine;
using Knotloom.Game.Services;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Tests.Services;

/// <summary>Random and mutated configuration documents through the manager, with advert requests
/// between them: nothing may escape, every interstitial request is answered exactly once, and a
/// rewarded request is answered at most once (false at once when there is no rewarded advert).</summary>
public sealed class AdConfigFuzzTests : IDisposable
{
    const int Documents = 100_000;

    readonly AdsRig _rig = new();
    readonly ITestOutputHelper _output;

    public AdConfigFuzzTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _rig.Dispose();

    static readonly string[] s_members =
    {
        "is_show_android_ads", "is_show_banner_ads", "is_show_native_ads", "each_level_show_ads_xen_ke", "type_banner",
        "start_ads_inter", "time_show_next_inter_ads", "level_start_show_no_connection", "is_Show_No_Connection",
        "level_show_rate", "is_show_inter_ads_by_time", "type_ads", "unknown",
    };

    /// <summary>
    /// Raw JSON fragments, appended as they stand, so string values carry their own quotes. They
    /// include both int limits, 2147483648 as one past the upper limit, and values of the wrong
    /// type.
    /// </summary>
    static readonly string[] s_values =
    {
        "0", "1", "2", "-1", "45", "2147483647", "-2147483648", "2147483648", "1.5", "1e3", "\"1\"", "null", "true",
        "[]", "{}", "\"4,10,x,,26\"", "\"\"", "\"9999999999,1\"", "{\"a\":[1,{\"b\":2}]}",
    };

    [Fact]
    public void Random_and_mutated_documents_never_break_the_manager_or_leave_a_caller_unanswered()
    {
        // With no latency or running time, adverts can load and finish within the few frames this
        // test steps.
        _rig.Settings.LoadLatency = 0f;
        _rig.Settings.InterstitialSeconds = 0f;
        _rig.Settings.RewardedSeconds = 0f;
        // Leaves some advert loads unfilled, so requests are made both with and without an advert
        // ready.
        _rig.Settings.FillRate = 0.7;
        _rig.StartAndLoad();
        var manager = _rig.Manager!;
        // The fixed seed makes a failing run repeatable.
        var random = new Random(20261223);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ads", "ad-config.txt"));
        Log.Sink = (_, _) => { };

        var interstitialAnswers = new List<int>();
        var rewardAnswers = new List<int>();
        int received = 0, rewardsFalse = 0, overlaysClosed = 0;
        for (int i = 0; i < Documents; i++)
        {
            string doc = (i % 3) switch
            {
                0 => RandomDocument(random),
                1 => Mutate(shipped, random),
                _ => Mutate(RandomDocument(random), random),
            };
            _rig.Online = random.Next(20) != 0;
            manager.ApplyDownload(random.Next(50) == 0 ? WebResult.Failed("fuzz") : WebResult.Ok(doc));
            if (manager.IsGetDataSuccess == 1) received++;

            // Declared inside the loop, so each callback captures its own slot even if it is
            // answered many documents later.
            int slot = interstitialAnswers.Count;
            interstitialAnswers.Add(0);
            if (random.Next(2) == 0) AdsController.ShowInterstitial(true, true, () => interstitialAnswers[slot]++);
            else AdsController.ShowInterstitial(random.Next(2) == 0, random.Next(2) == 0, () => interstitialAnswers[slot]++);

            if (random.Next(4) == 0)
            {
                int r = rewardAnswers.Count;
                rewardAnswers.Add(0);
                // Read before the request, because showing the advert may use it up.
                bool hadAdvert = manager.RewardedAd != null;
                AdsController.ShowVideoReward(earned =>
                {
                    rewardAnswers[r]++;
                    if (!earned) rewardsFalse++;
                });
                // Only a request made online with no advert loaded must be answered on the spot;
                // the others may be answered later or not at all.
                if (!hadAdvert && _rig.Online) Assert.Equal(1, rewardAnswers[r]);
            }
            AdsController.ShowBanner();
            AdsController.HideBanner();
            AdsController.ShowRateApp(() => { });

            if (i % 50 == 0)
            {
                // The store writes every change to disk: a new level once a block keeps the run quick.
                _rig.StoreLevel(random.Next(-3, 12));
                _rig.Step();
                overlaysClosed += CloseOverlays();
            }
        }

        // Let every advert on screen finish and close, then every routine run out.
        _rig.Online = true;
        // Repeated because closing one advert can let further work run, and an overlay that is not
        // finished yet has to wait for a later round.
        for (int k = 0; k < 20; k++)
        {
            overlaysClosed += CloseOverlays();
            _rig.Step(5);
        }

        Assert.All(interstitialAnswers, n => Assert.Equal(1, n));
        Assert.All(rewardAnswers, n => Assert.InRange(n, 0, 1));
        // At least 5,000 documents must be received; otherwise the run would mostly have tested
        // rejected input.
        Assert.InRange(received, Documents / 20, Documents);
        Assert.True(overlaysClosed > 0, "no advert was ever shown");
        _output.WriteLine($"fuzz: {Documents} documents, {received} received, {interstitialAnswers.Count} interstitial requests all answered once, " +
                          $"{rewardAnswers.Count} rewarded requests ({rewardAnswers.Count(n => n == 1)} answered, {rewardsFalse} of them false), {overlaysClosed} adverts shown and closed");
    }

    static int CloseOverlays()
    {
        int closed = 0;
        // Iterates over a copy, since closing an overlay may change the list of those showing.
        foreach (var overlay in SimulatedAdNetwork.Showing.ToList())
        {
            if (!overlay.Finished) continue;
            overlay.Close();
            closed++;
        }
        return closed;
    }

    static string RandomDocument(Random random)
    {
        var sb = new StringBuilder();
        if (random.Next(3) == 0) sb.Append("<p>note</p>");
        // The payload normally sits between two runs of four bars. One document in ten opens with
        // three, and further down one in twelve lacks the closing run.
        sb.Append(random.Next(10) == 0 ? "|||" : "||||");
        if (random.Next(15) == 0) sb.Append("null");
        else
        {
            sb.Append('{');
            // Gives 0 to 13 members, so an empty object is possible. Names are drawn independently
            // and may repeat within a document.
            int members = random.Next(14);
            for (int m = 0; m < members; m++)
            {
                if (m > 0) sb.Append(',');
                sb.Append('"').Append(s_members[random.Next(s_members.Length)]).Append("\":");
                sb.Append(s_values[random.Next(s_values.Length)]);
            }
            sb.Append('}');
        }
        if (random.Next(12) != 0) sb.Append("||||");
        if (random.Next(4) == 0) sb.Append(" trailing ||||x");
        return sb.ToString();
    }

    static string Mutate(string text, Random random)
    {
        var chars = new StringBuilder(text);
        int edits = random.Next(1, 6);
        // The last two escapes form one surrogate pair, but characters are picked singly, so an
        // edit can insert half a pair and make the text invalid UTF-16.
        const string alphabet = "{}[]\":,|-0123456789.enulltrxa \n\\\u00e9\ud83d\ude00";
        // Makes 1 to 5 edits but stops once deletions have emptied the text, because the edits
        // below need a character to work on.
        for (int e = 0; e < edits && chars.Length > 0; e++)
        {
            int at = random.Next(chars.Length);
            switch (random.Next(4))
            {
                case 0: chars.Remove(at, 1); break;
                case 1: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                case 2: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                default:
                    // Copies 1 to 19 characters, cut off at the end of the text: starting 2 from
                    // the end, a draw of 15 copies 2.
                    int len = Math.Min(chars.Length - at, random.Next(1, 20));
                    chars.Insert(random.Next(chars.Length), chars.ToString(at, len));
                    break;
            }
        }
        return chars.ToString();
    }
}
