/*
 * Checks how SerializedDictionary turns its pairs into two parallel lists for saving and back
 * again. BeforeSave fills keyData and valueData, and AfterLoad rebuilds the dictionary from them
 * by position, so the lists must stay in step. The last test covers SceneObjectList, which wraps a
 * list.
 */
using Plankway.Engine.Core;


namespace Plankway.Game.Tests.Util;

public class SerializedDictionaryTests
{
    private sealed class IntText : SerializedDictionary<int, string>
    {
    }

    [Fact]
    public void SavingKeepsEnumerationOrderAndLoadingRestoresIt()
    {
        // The keys go in as 2 then 1, so sorting them on save would fail the test.
        var saved = new IntText { [2] = "b", [1] = "a" };
        saved.BeforeSave();
        Assert.Equal([2, 1], saved.keyData);
        Assert.Equal(["b", "a"], saved.valueData);

        // Loading replaces the contents: the stale key 9 must be gone afterwards.
        var loaded = new IntText { [9] = "stale" };
        loaded.keyData.AddRange(saved.keyData);
        loaded.valueData.AddRange(saved.valueData);
        loaded.AfterLoad();
        Assert.Equal([2, 1], loaded.Keys);
        Assert.Equal("b", loaded[2]);
    }

    [Fact]
    public void ARepeatedSavedKeyKeepsItsLaterValue()
    {
        var loaded = new IntText { keyData = [5, 5], valueData = ["x", "y"] };
        loaded.AfterLoad();
        Assert.Equal("y", Assert.Single(loaded).Value);
    }

    [Fact]
    public void AnEmptyDictionaryRoundTripsAsEmpty()
    {
        var saved = new IntText();
        saved.keyData.Add(3); // stale from an earlier save
        saved.BeforeSave();
        Assert.Empty(saved.keyData);
        Assert.Empty(saved.valueData);
        saved.AfterLoad();
        Assert.Empty(saved);
    }

    [Fact]
    public void SavedDataWithTooFewValuesFailsClearlyAndKeepsThePairsBefore()
    {
        var loaded = new IntText { keyData = [1, 2, 3], valueData = ["a"] };
        // Pair 1 is restored before the missing second value stops the load, so the dictionary is
        // left partly filled.
        var error = Assert.Throws<ArgumentOutOfRangeException>(loaded.AfterLoad);
        Assert.Contains("3 saved keys but only 1 saved values", error.Message, StringComparison.Ordinal);
        Assert.Equal("a", Assert.Single(loaded).Value);
    }

    [Fact]
    public void ASceneObjectListSharesTheListItWasMadeFrom()
    {
        var objects = new List<SceneObject>();
        var record = new SceneObjectList(objects);
        // Added after the record was made, the object still shows up in it, so the record holds
        // the same list and not a copy.
        objects.Add(SceneObject.CreateTemplate("later"));
        Assert.Single(record.List);
        Assert.Empty(new SceneObjectList().List);
    }
}
