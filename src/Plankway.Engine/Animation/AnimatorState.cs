namespace Plankway.Engine.Animation;

/// <summary>One state of an <see cref="Animator"/>: a named clip of a given length that plays once or loops.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State \"{name}\" needs a positive length.");
        }
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Where a state that plays once goes when it ends; null stays on its last moment.</summary>
    public string? NextState { get; set; }
}
