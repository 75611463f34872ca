/*
 * Checks data assets, JSON files that name a registered type and hold the values for its fields.
 * The constructor registers LevelConfig, each loading test writes an .asset file and loads it by
 * address, and the result is either a filled LevelConfig or an error that points to the misfit.
 */
using System.Numerics;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>
/// Written by name in the JSON. The test uses Rain because Sun is the default value and would hide
/// a field that was never set.
/// </summary>
public enum Weather
{
    Sun,
    Rain,
}

/// <summary>
/// The fields are matched by name, and a file may leave some of them out.
/// </summary>
public sealed class LevelConfig
{
    public string Title = "";
    public float Speed;
    public Weather Weather;
    public List<int> Waves = new();
    public Vector3 Start;
    public Engine.Color Sky = Engine.Color.White;
    public Engine.Color[] Palette = [];
}

public sealed class DataAssetTest : IDisposable
{
    readonly ContentFolder _folder = new();

    /// <summary>
    /// The type must be registered before a load can name it. This also opens the content system
    /// while the folder is still empty, so the tests rely on files written later being found.
    /// </summary>
    public DataAssetTest() => _folder.Content.DataTypes.Register<LevelConfig>();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ADataAssetFillsTheTypeItNames()
    {
        _folder.Write("Data/Forest.asset", """
            { "type": "LevelConfig",
              "data": { "Title": "Forest", "Speed": 2.5, "Weather": "Rain", "Waves": [3, 5], "Start": { "X": 1, "Y": 2, "Z": 3 } } }
            """);
        var config = Assert.IsType<LevelConfig>(_folder.LoadNow("Data/Forest", typeof(LevelConfig)).Result);
        Assert.Equal(("Forest", 2.5f, Weather.Rain), (config.Title, config.Speed, config.Weather));
        Assert.Equal([3, 5], config.Waves);
        Assert.Equal(new Vector3(1, 2, 3), config.Start);
    }

    [Fact]
    public void ColoursInADataAssetDefaultToOpaque()
    {
        // Shows three ways to write a colour. An array or object without alpha gets 1, the hex
        // pair 80 gives 128 / 255, and the channels missing from the last object are 0.
        _folder.Write("Data/Sky.asset", """
            { "type": "LevelConfig", "data": { "Sky": { "R": 1, "G": 0.5, "B": 0 }, "Palette": [ [0, 0, 1], "#00FF0080", { "R": 1, "A": 0.25 } ] } }
            """);
        var config = Assert.IsType<LevelConfig>(_folder.LoadNow("Data/Sky", typeof(LevelConfig)).Result);
        Assert.Equal(new Engine.Color(1, 0.5f, 0, 1), config.Sky);
        Assert.Equal([new Engine.Color(0, 0, 1, 1), new Engine.Color(0, 1, 0, 128 / 255f), new Engine.Color(1, 0, 0, 0.25f)], config.Palette);
    }

    /// <summary>
    /// A misspelt or unknown key is an error and is not skipped. The expected text starts with the
    /// address and the file it led to, then names the place inside the data where that is known.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Missing", "data": {} }""", "names the data type 'Missing', which is not registered")]
    [InlineData("""{ "type": "LevelConfig", "data": { "Tilte": "x" } }""", "does not fit LevelConfig at data.Tilte: The JSON property 'Tilte' could not be mapped")]
    [InlineData("""{ "type": "LevelConfig", "data": { "Speed": "fast" } }""", "does not fit LevelConfig at data.Speed")]
    [InlineData("""{ "type": "LevelConfig", "extra": 1 }""", "has an unknown key 'extra'")]
    [InlineData("""[ "LevelConfig" ]""", "must hold a JSON object with a \"type\" name and its \"data\"")]
    public void ADataAssetThatDoesNotFitItsTypeFails(string json, string error)
    {
        _folder.Write("Data/Bad.asset", json);
        var op = _folder.LoadNow("Data/Bad");
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.StartsWith($"content address 'Data/Bad' (Data/Bad.asset) {error}", op.Error);
    }

    [Fact]
    public void RegisteringANameTwiceForAnotherTypeIsRefused()
    {
        // The constructor has already registered this type, so the call shows that repeating the
        // same pair is allowed; only another type under the taken name throws.
        _folder.Content.DataTypes.Register<LevelConfig>();
        Assert.Throws<ArgumentException>(() => _folder.Content.DataTypes.Register<Weather>("LevelConfig"));
    }
}
