/*
 * Checks what AdsSettings.Load returns from the packaged settings, from a file named in
 * PATHORA_ADS_SETTINGS and with a key taken from PATHORA_AD_APP_KEY. The variable has to be set
 * before Load is called. It belongs to the whole process and outlives the test, so a finally block
 * clears it even when an assertion fails.
 */
using Services.Ads;

namespace Pathora.Tests.Ads;

// Sets environment variables, which every test's game reads: alone.
[Collection(Pathora.Tests.Support.ProcessWide.Name)]
public class AdsSettingsTests
{
    [Fact]
    public void The_shipped_settings_make_only_the_ad_network_provider_so_no_hint_comes_without_an_ad()
    {
        using var w = new AdsWorld(new MemoryInventory());
        var shipped = AdsSettings.Load();
        Assert.Equal([Provider.IronSource, Provider.EngineAds, Provider.AdMob, Provider.AdColony], shipped.providers.Select(p => p.provider));
        // Four networks are listed but only the first is valid, which is why the manager below
        // holds IronSource alone.
        Assert.Equal([true, false, false, false], shipped.providers.Select(p => p.isValid));
        Assert.Equal(1, shipped.providers[0].defaultProbability);
        Assert.True(shipped.PreloadInterstitial && shipped.PreloadRewardedVideo);
        Assert.Equal([Provider.IronSource], w.manager.providers.Keys);
        Assert.True(w.manager.isInitialized);
    }

    [Theory]
    [InlineData("{\"providers\":[{\"provider\":\"AdMob\",\"defaultProbability\":2,\"Android\":{\"AppID\":\"k\"}}],\"AutoStart\":false}", "AdMob", 2f)]
    [InlineData("{\"providers\":[{\"provider\":2,\"defaultProbability\":-1,\"Android\":{\"AppID\":\"k\"}}]}", "AdMob", 0f)]
    [InlineData("not json", "IronSource", 1f)]
    [InlineData("{\"providers\":[{\"provider\":\"Nobody\"}]}", "IronSource", 1f)]
    public void A_settings_file_named_by_the_setting_replaces_the_packaged_one_unless_it_does_not_read(string text, string first, float weight)
    {
        using var w = new Support.TestWorld();
        var file = Path.Combine(w.dataDir, "ads.json");
        File.WriteAllText(file, text);
        Environment.SetEnvironmentVariable("PATHORA_ADS_SETTINGS", file);
        try
        {
            var s = AdsSettings.Load();
            Assert.Equal(first, s.providers[0].provider.ToString());
            // A provider can be given by name or by number, here 2 for AdMob, and a weight of -1
            // comes out as 0. Text that is not JSON, or that names an unknown provider, gives the
            // packaged settings, which start with IronSource at weight 1.
            Assert.Equal(weight, s.providers[0].defaultProbability);
            // IronSource comes first only in the two fallback cases, so it also tells which cases
            // must log a warning.
            if (first == "IronSource") Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("not valid", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATHORA_ADS_SETTINGS", null);
        }
    }

    [Fact]
    public void The_app_key_setting_becomes_the_ad_networks_key()
    {
        using var w = new Support.TestWorld();
        Environment.SetEnvironmentVariable("PATHORA_AD_APP_KEY", "from-the-environment");
        try
        {
            var s = AdsSettings.Load();
            Assert.Equal("from-the-environment", s.providers.Single(p => p.provider == Provider.IronSource).Android.AppID);
            // The key goes to the one network and leaves the others' keys as they were.
            Assert.Equal("", s.providers.Single(p => p.provider == Provider.AdMob).Android.AppID);
            // The key must not reach the log.
            Assert.DoesNotContain(w.logs, l => l.text.Contains("from-the-environment", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATHORA_AD_APP_KEY", null);
        }
    }
}
