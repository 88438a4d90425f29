using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>How one pool kind is filled.</summary>
[Serializable]
public class PoolConfig : IClonedByFields
{
    /// <summary>False: clone <see cref="Template"/>; true: clone the templates of <see cref="TemplateList"/>.</summary>
    public bool UseList;

    public SceneObject? Template;

    /// <summary>The templates in list mode; empty entries are skipped.</summary>
    public List<SceneObject?> TemplateList = new();

    /// <summary>Pre-warm passes: each clones the template (or every template of the list) once.</summary>
    public int InitialQuantity;
}
