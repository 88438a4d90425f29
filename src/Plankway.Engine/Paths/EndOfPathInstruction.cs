namespace Plankway.Engine.Paths;

/// <summary>What a distance beyond either end of a path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Start again from the beginning.</summary>
    Loop = 0,
    /// <summary>Go back and forth along the path.</summary>
    Reverse = 1,
    /// <summary>Stay at the nearest end.</summary>
    Stop = 2,
}
