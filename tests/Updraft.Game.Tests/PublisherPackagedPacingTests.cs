namespace Updraft.Game.Tests;

/// <summary>The kit configuration the game ships with, played through a brisk first session.</summary>
public class PublisherPackagedPacingTests
{
    public static TheoryData<string> PackagedConfigurations()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Config"), "tulokit_*.json"))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(PackagedConfigurations))]
    public void A_first_session_sees_no_interstitial_early_and_they_come_two_minutes_apart_and_not_after_a_rewarded_ad(string file)
    {
        using var kit = new PublisherTestKit();
        kit.WritePackaged(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", file)));
        kit.Start();
        kit.RunUntilAdsReady();
        long start = kit.Ads.startedAt;

        // A level ends every 20 s for 22 minutes, each one owing an interstitial; at 10 minutes the
        // player chooses a rewarded ad.
        const int Level = 20, Rewarded = 600, Session = 22 * 60;
        var shown = new List<(long at, int finished)>();
        int finished = 0;
        for (int t = Level; t <= Session; t += Level)
        {
            finished++;
            kit.Now = DateTime.UnixEpoch.AddSeconds(start + t);
            if (t == Rewarded) kit.Ads.lastRewardedShowedAt = kit.Timestamp;
            string place = finished % 2 == 0 ? TuloKitApp.AD_INTERSTITIAL_LEVEL_COMPLETED : TuloKitApp.AD_INTERSTITIAL_LEVEL_LOST;
            Assert.True(kit.RunUntil(() => kit.Network.IsInterstitialReady));
            if (!TuloKit.showInterstitial(place, null)) continue;
            shown.Add((t, finished));
            kit.Run(1.1f);
            Assert.True(kit.Network.CloseActiveCard());
        }

        Assert.NotEmpty(shown);
        Assert.All(shown, s => Assert.True(s.at > 180 && s.finished >= 3, $"an interstitial at {s.at} s after {s.finished} levels"));
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].at - shown[i - 1].at >= 120, $"interstitials at {shown[i - 1].at} s and {shown[i].at} s");
        Assert.DoesNotContain(shown, s => s.at > Rewarded && s.at - Rewarded < 120);
        Assert.InRange(shown.Count, 1, 5);
    }
}
