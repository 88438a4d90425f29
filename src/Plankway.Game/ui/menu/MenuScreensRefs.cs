using System.Diagnostics.CodeAnalysis;
using Plankway.Engine.Core;

namespace TarvelSDKSlim.MenuManagerV1;

/// <summary>
/// The registry of screens, on the common parent of every screen. At creation it announces itself to the menu
/// manager and registers every screen below it (inactive ones too) under its class name; the first one wins.
/// </summary>
[ExecutionOrder(eExecutionOrderBase.MenuScreenRef)]
public class MenuScreensRefs : Behaviour
{
    /// <summary>The direct children's screens, kept by the editor operations only.</summary>
    public List<MenuScreenBase?> ScreensList = new();

    /// <summary>The run-time registry: class name to screen, in registration order.</summary>
    public Dictionary<string, MenuScreenBase> MenuScreenList = new(StringComparer.Ordinal);

    [NonSerialized]
    private readonly List<MenuScreenBase> m_Found = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        MenuManagerBase.Instance.MenuScreensRefs = this;
        m_Found.Clear();
        SceneObject.GetComponentsInChildren(m_Found, includeInactive: true);
        foreach (var screen in m_Found)
        {
            AddScreen(screen.GetType().Name, screen);
        }

        m_Found.Clear();
    }

    public void AddScreen(string i_Name, MenuScreenBase i_MenuScreenBase)
    {
        MenuScreenList.TryAdd(i_Name, i_MenuScreenBase);
    }

    /// <summary>Editor: lists the screen of each direct child, in child order (none where a child has no screen).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The framework's own name, kept as the studio spells it.")]
    private void reloadScreensList()
    {
        ScreensList.Clear();
        for (var i = 0; i < Node.ChildCount; i++)
        {
            ScreensList.Add(Node.GetChild(i).SceneObject.GetComponent<MenuScreenBase>());
        }
    }

    /// <summary>Editor: hides every listed screen.</summary>
    private void HideAllScreens()
    {
        foreach (var screen in ScreensList)
        {
            screen?.SceneObject.SetActive(false);
        }
    }
}
