using System.Text.Json;
using System.Text.Json.Nodes;

namespace TarvelSDKSlim;

/// <summary>
/// Base of game data that remote configuration can overwrite from a JSON text: members present in the text
/// replace the public fields of the same name, the others keep their values.
/// </summary>
[Serializable]
public abstract class GameDataRemoteSettingsBase
{
    private static readonly JsonSerializerOptions s_Pretty = new() { IncludeFields = true, WriteIndented = true };
    private static readonly JsonSerializerOptions s_Compact = new() { IncludeFields = true };

    [NonSerialized]
    public Action? OnValueChangedEditorCallback;

    public string SettingsJsonParsedPretty
    {
        get => ToJson(s_Pretty);
        set => SetJson(value);
    }

    public string SettingsJsonParsedNonPretty => ToJson(s_Compact);

    public abstract void LoadFromGameConfiguration();

    public virtual void Init(string? i_JsonString, Action? i_OnValueChangedCallback)
    {
        LoadFromGameConfiguration();
        if (i_JsonString != null)
        {
            SetJson(i_JsonString);
        }
    }

    /// <summary>Overwrites the fields named in the text. Malformed text, or a member of the wrong kind, changes nothing further and throws nothing.</summary>
    public virtual void SetJson(string i_JsonString)
    {
        try
        {
            if (JsonNode.Parse(i_JsonString) is not JsonObject root)
            {
                return;
            }

            foreach (var field in GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), false) || field.IsInitOnly || !root.TryGetPropertyValue(field.Name, out var node))
                {
                    continue;
                }

                try
                {
                    field.SetValue(this, node.Deserialize(field.FieldType, s_Compact));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
                {
                    // A member of the wrong kind leaves its field as it was.
                }
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Malformed text is ignored: the data keeps its current values.
        }
    }

    public void OnValueChangedEditor()
    {
    }

    private string ToJson(JsonSerializerOptions i_Options)
    {
        var root = new JsonObject();
        foreach (var field in GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (field.IsDefined(typeof(NonSerializedAttribute), false))
            {
                continue;
            }

            root[field.Name] = JsonSerializer.SerializeToNode(field.GetValue(this), field.FieldType, s_Compact);
        }

        return root.ToJsonString(i_Options);
    }
}
