namespace Plankway.Game.Tests.Scenes;

/// <summary>One line of the analytics log: service, event name and parameters (values as written).</summary>
internal sealed record LoggedEvent(string Service, string Event, List<KeyValuePair<string, string>> Parameters)
{
    public string this[string i_Key] => Parameters.Find(p => p.Key == i_Key).Value;

    public string ParameterText => string.Join(", ", Parameters.Select(p => p.Key + "=" + p.Value));
}
