/*
 * Checks how RemoteConfigFile turns a JSON file into remote values, and what it reports about
 * entries or files it cannot use. Most tests hand bytes to Parse or a path to Load and collect the
 * messages in m_Reports through a callback, then compare the values kept with the messages given.
 * One test runs a whole game with the file in its data folder, to see the values reach the
 * settings that the game reads.
 */
using System.Text;
using Plankway.Game.Tests.Scenes;
using Plankway.Tests.Shared;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

/// <summary>A tester's "remote-config.json": validated by key and type, bad entries reported and ignored.</summary>
public class RemoteConfigFileTests
{
    /// <summary>
    /// Starts empty for each test case, since xUnit makes a new instance per case. Within one test
    /// it keeps growing, so a second check needs a Clear first.
    /// </summary>
    private readonly List<string> m_Reports = [];

    private Dictionary<string, object> Parse(string i_Json) => RemoteConfigFile.Parse(Encoding.UTF8.GetBytes(i_Json), m_Reports.Add);

    [Fact]
    public void Values_of_the_right_type_are_taken()
    {
        var values = Parse("""{ "IsTestSuiteEnabled": true, "MaxContinueAmount": 3, "ConfigVersion": "0.7", "IsRateUsEnabled": false }""");
        Assert.Empty(m_Reports);
        Assert.Equal(true, values["IsTestSuiteEnabled"]);
        Assert.Equal(3, values["MaxContinueAmount"]);
        Assert.Equal("0.7", values["ConfigVersion"]);
        Assert.Equal(false, values["IsRateUsEnabled"]);
    }

    /// <summary>
    /// Each row pairs one bad entry with the start of its message. 2.5 is no whole number, and
    /// 3000000000 is one but lies above the int maximum of 2147483647; both get the same message.
    /// </summary>
    [Theory]
    [InlineData("""{ "IsTestSuiteEnabled": "yes" }""", "\"IsTestSuiteEnabled\": must be true or false, got \"yes\"")]
    [InlineData("""{ "IsTestSuiteEnabled": 1 }""", "\"IsTestSuiteEnabled\": must be true or false, got 1")]
    [InlineData("""{ "MaxContinueAmount": "lots" }""", "\"MaxContinueAmount\": must be a whole number of 0 or more")]
    [InlineData("""{ "MaxContinueAmount": -1 }""", "\"MaxContinueAmount\": must be a whole number of 0 or more, got -1")]
    [InlineData("""{ "MaxContinueAmount": 2.5 }""", "\"MaxContinueAmount\": must be a whole number")]
    [InlineData("""{ "MaxContinueAmount": 3000000000 }""", "\"MaxContinueAmount\": must be a whole number")]
    [InlineData("""{ "ConfigVersion": 2 }""", "\"ConfigVersion\": must be a text in quotes, got 2")]
    [InlineData("""{ "IsCheatingAllowed": true }""", "\"IsCheatingAllowed\": is not a remote key")]
    [InlineData("""{ "ConfigVersion": null }""", "\"ConfigVersion\": must be a text in quotes, got null")]
    public void A_bad_entry_is_reported_by_key_and_the_good_ones_still_count(string i_Json, string i_Report)
    {
        // Reopens the object to add a good entry: { "MaxContinueAmount": -1 } becomes {
        // "MaxContinueAmount": -1 , "IsBannerEnabled": true }. The good entry comes last, so
        // reading has to go on after the bad one.
        var json = i_Json.TrimEnd().TrimEnd('}') + """, "IsBannerEnabled": true }""";
        var values = Parse(json);
        var report = Assert.Single(m_Reports);
        // Only the start is compared, because some rows leave out the "got ..." ending.
        Assert.StartsWith("remote-config.json: " + i_Report, report, StringComparison.Ordinal);
        Assert.Equal(["IsBannerEnabled"], values.Keys);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[true]", "must hold one JSON object of remote keys, got a list")]
    [InlineData("", "not valid JSON")]
    public void A_file_that_is_not_one_object_is_reported_and_ignored(string i_Json, string i_Report)
    {
        // Broken JSON, a list at the top and an empty file each give no values and one report, not
        // an exception.
        Assert.Empty(Parse(i_Json));
        Assert.Contains(i_Report, Assert.Single(m_Reports), StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_text_or_an_oversized_file_is_refused()
    {
        // 300 characters against a limit of 256. The doubled $ makes single braces plain JSON and
        // {{ }} the inserted value.
        Assert.Empty(Parse($$"""{ "ABTestVersion": "{{new string('x', 300)}}" }"""));
        Assert.Contains("at most 256 characters", Assert.Single(m_Reports), StringComparison.Ordinal);

        var path = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The text alone fills MaxBytes, so the key, quotes and braces around it push the file
        // over the limit.
        File.WriteAllText(path, "{ \"ConfigVersion\": \"" + new string('y', RemoteConfigFile.MaxBytes) + "\" }");
        // Without this the report on the long text would still be there and Assert.Single would
        // find two.
        m_Reports.Clear();
        Assert.Empty(RemoteConfigFile.Load(path, m_Reports.Add));
        Assert.Contains("byte limit", Assert.Single(m_Reports), StringComparison.Ordinal);
        File.Delete(path);
        // With the file gone, Load gives no values and does not throw.
        Assert.Empty(RemoteConfigFile.Load(path, m_Reports.Add));
    }

    [Fact]
    public void The_file_in_the_data_folder_sets_the_remote_values_a_game_reads_and_reports_the_rest()
    {
        using var game = new GameSceneHost(g => File.WriteAllText(
            Path.Combine(g.DataDirectory, RemoteConfigFile.FileName),
            """{ "IsTestSuiteEnabled": true, "MaxContinueAmount": 2, "IsRateUsEnabled": "no" }"""));
        var remote = game.Managers.RemoteSettings.FirebaseRemoteConfig;
        // Straight after the start the file's true is not yet in force; it arrives with the fetch,
        // during the second that runs next.
        Assert.False(remote.IsTestSuiteEnabled.Value);

        game.Host.RunSeconds(1f); // the backend is ready and its fetch has answered
        Assert.True(remote.IsTestSuiteEnabled.Value);
        Assert.Equal(2, game.Game.MaxContinueAmount);
        // The file's "no" is refused, so this setting stays true while the two good entries beside
        // it apply.
        Assert.True(remote.IsRateUsEnabled.Value);
        Assert.Contains(game.Host.LogLines, l => l.Contains("remote-config.json: \"IsRateUsEnabled\": must be true or false", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row names a kind for SpecialFiles.Make and the words expected in the report.
    /// </summary>
    public static TheoryData<string, string> SpecialFileCases => new()
    {
        { "fifo", "is a named pipe, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "link-to-zero", "is a device, not a regular file" },
        { "link-to-urandom", "is a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(SpecialFileCases))]
    public void A_special_file_in_the_files_place_is_reported_and_ignored_without_blocking(string i_Kind, string i_Report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, RemoteConfigFile.FileName);
            SpecialFiles.Make(path, i_Kind);
            // Opening a pipe with no writer can wait forever, and the zero and urandom devices
            // never reach an end, so Load has to turn them down before reading. It runs through
            // Within for that reason.
            Assert.Empty(SpecialFiles.Within(() => RemoteConfigFile.Load(path, m_Reports.Add)));
            Assert.Equal($"remote-config.json: {i_Report}; the file is ignored.", Assert.Single(m_Reports));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Text_that_is_not_valid_unicode_loses_only_its_entry_and_is_named()
    {
        // A lone half of a surrogate pair as an escape, and a raw byte that is no UTF-8 at all.
        byte[] json = [.. """{ "ConfigVersion": "\ud800", "ABTestVersion": "a"""u8, 0xFF, .. """b", "IsBannerEnabled": true }"""u8];
        // Calls RemoteConfigFile.Parse directly, because the helper encodes a string as UTF-8 and
        // could not produce the stray 0xFF byte.
        var values = RemoteConfigFile.Parse(json, m_Reports.Add);

        Assert.Equal(["IsBannerEnabled"], values.Keys);
        // One report for each bad entry, in the order of the file; the good entry after them is
        // still read.
        Assert.Equal(2, m_Reports.Count);
        Assert.StartsWith("remote-config.json: \"ConfigVersion\": holds text that is not valid Unicode", m_Reports[0], StringComparison.Ordinal);
        Assert.StartsWith("remote-config.json: \"ABTestVersion\": holds text that is not valid Unicode", m_Reports[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_given_twice_is_reported_and_the_first_value_counts()
    {
        var values = Parse("""{ "MaxContinueAmount": 1, "MaxContinueAmount": 9 }""");
        // The first value, 1, is kept; taking the later one would give 9.
        Assert.Equal(1, values["MaxContinueAmount"]);
        Assert.Equal("remote-config.json: \"MaxContinueAmount\": is given more than once; only the first is used.", Assert.Single(m_Reports));
    }
}
