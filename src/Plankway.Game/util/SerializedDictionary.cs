using Plankway.Engine.Core;
/// <summary>
/// A dictionary that can be saved with a scene or an asset: at run time an ordinary dictionary, it copies its
/// pairs into two parallel lists just before it is saved (<see cref="BeforeSave"/>) and rebuilds itself from
/// them just after it is loaded (<see cref="AfterLoad"/>). Between those moments the lists are stale.
/// </summary>
[Serializable]
public abstract class SerializedDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IClonedByFields
    where TKey : notnull
{
    /// <summary>The keys in enumeration order at the last save.</summary>
    public List<TKey> keyData = new();

    /// <summary>The values, index-aligned with <see cref="keyData"/>.</summary>
    public List<TValue> valueData = new();

    protected SerializedDictionary()
    {
    }

    /// <summary>Copies the pairs, in enumeration order, into the two lists.</summary>
    public void BeforeSave()
    {
        keyData.Clear();
        valueData.Clear();
        foreach (var pair in this)
        {
            keyData.Add(pair.Key);
            valueData.Add(pair.Value);
        }
    }

    /// <summary>
    /// Rebuilds the dictionary from the lists; a key that occurs twice keeps its later value. Lists of different
    /// lengths (only hand-edited or damaged data) fail on the first missing value with the index error a list
    /// gives (callers catch that), here naming both counts; the pairs before it stay.
    /// </summary>
    public void AfterLoad()
    {
        Clear();
        for (var i = 0; i < keyData.Count; i++)
        {
            if (i >= valueData.Count)
            {
                throw new ArgumentOutOfRangeException(
                    nameof(valueData), i,
                    $"{GetType().Name}: {keyData.Count} saved keys but only {valueData.Count} saved values; the pairs from index {i} on are lost.");
            }

            this[keyData[i]] = valueData[i];
        }
    }
}
