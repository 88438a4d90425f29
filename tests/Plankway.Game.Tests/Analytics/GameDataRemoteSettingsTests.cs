/*
 * Checks how settings derived from GameDataRemoteSettingsBase take their public fields from JSON
 * text and give them back as JSON. A small derived class supplies the fields, whose initial values
 * act as the defaults that unusable text must leave alone.
 */
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

public class GameDataRemoteSettingsTests
{
    private sealed class TuningData : GameDataRemoteSettingsBase
    {
        public int Lives = 3;
        public float Speed = 1.25f;
        public string Title = "Plankway";
        public List<int> Levels = [1, 2];

        /// <summary>
        /// Differs from the initial 3, so a test can tell whether Init called this.
        /// </summary>
        public override void LoadFromGameConfiguration()
        {
            Lives = 5;
        }
    }

    /// <summary>
    /// In the third row "many" cannot become a number, so Lives stays 3 while Speed beside it still
    /// changes to 3.
    /// </summary>
    [Theory]
    [InlineData("{\"Speed\": 2.5}", 3, 2.5f, "Plankway")]
    [InlineData("{\"Lives\": 9, \"Title\": \"Remote\", \"Unknown\": 1}", 9, 1.25f, "Remote")]
    [InlineData("{\"Lives\": \"many\", \"Speed\": 3}", 3, 3f, "Plankway")]
    [InlineData("{not json", 3, 1.25f, "Plankway")]
    [InlineData("[1, 2]", 3, 1.25f, "Plankway")]
    [InlineData("", 3, 1.25f, "Plankway")]
    public void SetJsonReplacesOnlyTheNamedFieldsAndSwallowsBadText(string i_Json, int i_Lives, float i_Speed, string i_Title)
    {
        var data = new TuningData();
        data.SetJson(i_Json);
        Assert.Equal((i_Lives, i_Speed, i_Title), (data.Lives, data.Speed, data.Title));
    }

    [Fact]
    public void InitLoadsFromTheConfigurationThenAppliesTheText()
    {
        var data = new TuningData();
        data.Init("{\"Levels\": [7]}", null);
        // The text names only Levels, so Lives keeps the 5 from the configuration. The list is
        // replaced, not extended: [7], not [1, 2, 7].
        Assert.Equal(5, data.Lives);
        Assert.Equal([7], data.Levels);
    }

    [Fact]
    public void TheJsonViewsRoundTrip()
    {
        var data = new TuningData { Lives = 4, Title = "x" };
        var copy = new TuningData();
        // Compact text goes in through the pretty property, so its setter must not depend on
        // layout.
        copy.SettingsJsonParsedPretty = data.SettingsJsonParsedNonPretty;
        Assert.Equal((4, "x"), (copy.Lives, copy.Title));
        Assert.Contains("\n", data.SettingsJsonParsedPretty, StringComparison.Ordinal);
        Assert.DoesNotContain("OnValueChangedEditorCallback", data.SettingsJsonParsedNonPretty, StringComparison.Ordinal);
    }
}
