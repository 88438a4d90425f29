using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// Base of game data that remote configuration can overwrite from a JSON text: members present in the text
/// replace the public fields of the same name, the others keep their values.
/// <para>
/// The text is read and written by the platform's reflection serialiser for whatever types the fields have, so its
/// members are marked as needing it: the game's own builds make no such data, and an ahead-of-time build leaves them out.
/// </para>
/// </summary>
[Serializable]
public abstract class GameDataRemoteSettingsBase : IClonedByFields
{
    private static readonly JsonSerializerOptions s_Pretty = new() { IncludeFields = true, WriteIndented = true };
    private static readonly JsonSerializerOptions s_Compact = new() { IncludeFields = true };

    private const string k_NeedsJit = "Reads and writes fields of any type through the reflection JSON serializer, which an ahead-of-time build has not.";

    [NonSerialized]
    public Action? OnValueChangedEditorCallback;

    public string SettingsJsonParsedPretty
    {
        [RequiresUnreferencedCode(k_NeedsJit)]
        [RequiresDynamicCode(k_NeedsJit)]
        get => ToJson(s_Pretty);
        [RequiresUnreferencedCode(k_NeedsJit)]
        [RequiresDynamicCode(k_NeedsJit)]
        set => SetJson(value);
    }

    public string SettingsJsonParsedNonPretty
    {
        [RequiresUnreferencedCode(k_NeedsJit)]
        [RequiresDynamicCode(k_NeedsJit)]
        get => ToJson(s_Compact);
    }

    public abstract void LoadFromGameConfiguration();

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
    public virtual void Init(string? i_JsonString, Action? i_OnValueChangedCallback)
    {
        LoadFromGameConfiguration();
        if (i_JsonString != null)
        {
            SetJson(i_JsonString);
        }
    }

    /// <summary>Overwrites the fields named in the text. Malformed text, or a member of the wrong kind, changes nothing further and throws nothing.</summary>
    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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

    [RequiresUnreferencedCode(k_NeedsJit)]
    [RequiresDynamicCode(k_NeedsJit)]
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
