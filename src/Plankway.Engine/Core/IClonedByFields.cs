using System.Diagnostics.CodeAnalysis;

namespace Plankway.Engine.Core;

/// <summary>
/// A plain class (not a component) whose instances a scene copy copies member by member, where other objects a
/// component points at are shared. The annotation keeps the fields and the parameterless constructor of every class
/// that implements it, in a trimmed or ahead-of-time build too.
/// </summary>
[DynamicallyAccessedMembers(KeptMembers)]
public interface IClonedByFields
{
    /// <summary>What a trimmed build keeps of every implementing class.</summary>
    internal const DynamicallyAccessedMemberTypes KeptMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
}
