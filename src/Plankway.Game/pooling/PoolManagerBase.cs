using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Physics;
using TarvelSDKSlim.GameManagerV1;

// The engine's scene registry, under a name of its own beside the game's namespaces.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace TarvelSDKSlim;

/// <summary>
/// The object pool: for every configured kind a set of ready-made clones of a template (or of a list of
/// templates), handed out with <see cref="Dequeue(ePoolType)"/> and taken back with <see cref="Queue"/>. The free
/// objects wait, switched off, under one holder per kind below a "Pool Holder" child of the manager's object.
/// A game reset takes back every object that is out.
/// </summary>
public class PoolManagerBase : Singleton<PoolManager>
{
    public const string k_PoolHolderName = "Pool Holder";

    // Kind names and the name of an object given back, made once per kind so that handing objects back
    // during play makes no garbage.
    // Per thread: runs on other threads (tests side by side) fill their own.
    [ThreadStatic]
    private static Dictionary<ePoolType, string>? s_KindNames;

    [ThreadStatic]
    private static Dictionary<ePoolType, string>? s_ReturnNames;

    /// <summary>Which kinds exist and how each is filled, in the order they are built and reset.</summary>
    public DictionaryPoolTypeListPoolConfig PoolItemsDefinition = new();

    /// <summary>Per kind, the objects handed out and not yet given back, in the order they went out.</summary>
    public DictionaryPoolTypeListSceneObject ActiveObjects = new();

    /// <summary>Per kind, the free objects.</summary>
    public DictionaryPoolTypeListSceneObject AvailableObjects = new();

    /// <summary>The pool root, a child of the manager's object.</summary>
    public Node? PoolHolder;

    /// <summary>Per kind, its holder below the pool root; free objects of the kind are its children.</summary>
    public DictionaryPoolTypeListTransform PoolHolderType = new();

    [NonSerialized]
    protected SceneObject? m_DummyObject;

    [NonSerialized]
    protected Node? m_DummyTransform;

    [NonSerialized]
    private GameManagerBase.GameEvent? m_ResetHandler;

    [NonSerialized]
    private Action<Scene>? m_OnUnloading;

    [NonSerialized]
    private Action<Scene>? m_OnLoaded;

    /// <summary>The holder of a kind: its name alone.</summary>
    public static string KindName(ePoolType i_type)
    {
        if (!(s_KindNames ??= new()).TryGetValue(i_type, out var name))
        {
            name = i_type.ToString();
            s_KindNames[i_type] = name;
        }

        return name;
    }

    /// <summary>An object made on demand or given back: the kind's name and " Pool ".</summary>
    public static string ReturnedName(ePoolType i_type)
    {
        if (!(s_ReturnNames ??= new()).TryGetValue(i_type, out var name))
        {
            name = KindName(i_type) + " Pool ";
            s_ReturnNames[i_type] = name;
        }

        return name;
    }

    /// <summary>A pre-warmed clone: the kind's name, " Pool " and the pass number.</summary>
    public static string PrewarmedName(ePoolType i_type, int i_Pass) =>
        ReturnedName(i_type) + i_Pass.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Free objects of a kind.</summary>
    public int FreeCount(ePoolType i_type) => ListsOf(AvailableObjects, i_type).Count;

    /// <summary>Objects of a kind handed out and not yet given back.</summary>
    public int OutCount(ePoolType i_type) => ListsOf(ActiveObjects, i_type).Count;

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        if (PoolItemsDefinition.Count > 0 && (!NodeExists(PoolHolder) || PoolItemsDefinition.Count != PoolHolder!.ChildCount))
        {
            Prebake();
            return;
        }

        CreateFromExistingTransforms();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_ResetHandler ??= OnCoreLoop_Reset;
        GameManagerBase.OnGameReset += m_ResetHandler;
        m_OnUnloading ??= OnSceneUnloading;
        m_OnLoaded ??= OnSceneLoaded;
        EngineScenes.Unloading += m_OnUnloading;
        EngineScenes.Loaded += m_OnLoaded;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_ResetHandler != null)
        {
            GameManagerBase.OnGameReset -= m_ResetHandler;
        }

        if (m_OnUnloading != null)
        {
            EngineScenes.Unloading -= m_OnUnloading;
        }

        if (m_OnLoaded != null)
        {
            EngineScenes.Loaded -= m_OnLoaded;
        }
    }

    // A pool kept across loads takes back what the level had out before the level's objects go, so that nothing
    // of one level (a step still standing, a burst still flying) is seen in the next.
    private void OnSceneUnloading(Scene i_Scene)
    {
        if (!m_IsDestroyed)
        {
            OnCoreLoop_Reset();
        }
    }

    // Each load empties the physics world: the free objects' bodies are made again now, while the level loads, not
    // the first time one is handed out in play.
    private void OnSceneLoaded(Scene i_Scene)
    {
        if (!m_IsDestroyed && NodeExists(PoolHolder))
        {
            PhysicsWorld.Current?.Prepare(PoolHolder!.SceneObject);
        }
    }

    /// <summary>Takes an object of the kind, switches it on and returns it; none when the pool cannot grow.</summary>
    public SceneObject? Dequeue(ePoolType i_type)
    {
        var obj = DequeueObject(i_type);
        obj?.SetActive(true);
        return obj;
    }

    /// <summary>As <see cref="Dequeue(ePoolType)"/>, placing the object at a world position before switching it on.</summary>
    public SceneObject? Dequeue(ePoolType i_type, Vector3 i_Position)
    {
        var obj = DequeueObject(i_type);
        if (obj is null)
        {
            return null;
        }

        obj.Node.Position = i_Position;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Gives an object back to the pool of a kind (any object may join a pool). An object given back twice is
    /// kept once; a destroyed one is only forgotten.
    /// </summary>
    public void Queue(ePoolType i_Type, SceneObject? i_Object)
    {
        var active = ListsOf(ActiveObjects, i_Type);
        var free = ListsOf(AvailableObjects, i_Type);
        if (i_Object is null)
        {
            return;
        }

        active.Remove(i_Object);
        if (i_Object.IsDestroyed || free.Contains(i_Object))
        {
            return;
        }

        free.Add(i_Object);
        var node = i_Object.Node;
        node.SetParent(HolderOf(i_Type), keepWorld: true);
        node.Position = Vector3.Zero;
        node.Rotation = Quaternion.Identity;
        i_Object.Name = ReturnedName(i_Type);
        i_Object.SetActive(false);
        m_DummyObject = i_Object;
    }

    /// <summary>Takes back every object that is out, kind by kind, the last taken first.</summary>
    public virtual void OnCoreLoop_Reset()
    {
        foreach (var pair in ActiveObjects)
        {
            var list = pair.Value.List;
            while (list.Count > 0)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                Queue(pair.Key, last);
            }
        }
    }

    private SceneObject? DequeueObject(ePoolType i_type)
    {
        var free = ListsOf(AvailableObjects, i_type);
        var active = ListsOf(ActiveObjects, i_type);
        var config = PoolItemsDefinition[i_type];

        // Something may have destroyed a free object (a caller, a scene change); it is forgotten, not handed out.
        for (var i = free.Count - 1; i >= 0; i--)
        {
            if (free[i].IsDestroyed)
            {
                free.RemoveAt(i);
            }
        }

        SceneObject obj;
        if (free.Count == 0)
        {
            var template = PickTemplate(i_type, config);
            if (template is null)
            {
                return null;
            }

            obj = SceneObject.Clone(template);
            obj.Name = ReturnedName(i_type);
            obj.Node.SetParent(HolderOf(i_type), keepWorld: true);
        }
        else
        {
            var index = config.UseList ? RandomGen.Range(0, free.Count) : free.Count - 1;
            obj = free[index];
            free.RemoveAt(index);
        }

        active.Add(obj);
        m_DummyObject = obj;
        return obj;
    }

    // The template an empty pool grows with: in list mode one of the list's templates at random, empty
    // entries left out; none (with a message naming the kind, for a list) when there is nothing to clone.
    private static SceneObject? PickTemplate(ePoolType i_type, PoolConfig i_Config)
    {
        if (!i_Config.UseList)
        {
            return SceneObject.Exists(i_Config.Template) ? i_Config.Template : null;
        }

        var usable = 0;
        foreach (var t in i_Config.TemplateList)
        {
            if (SceneObject.Exists(t))
            {
                usable++;
            }
        }

        if (usable == 0)
        {
            EngineLog.Error($"PoolManager: pool {KindName(i_type)} is out of objects and cannot grow: its TemplateList holds no template.");
            return null;
        }

        var pick = RandomGen.Range(0, usable);
        foreach (var t in i_Config.TemplateList)
        {
            if (SceneObject.Exists(t) && pick-- == 0)
            {
                return t;
            }
        }

        return null;
    }

    private void Prebake()
    {
        RemoveTransforms();
        CreateTransforms();
    }

    // Only the manager's own pool root goes: other children of the object (another manager's, say) stay.
    private void RemoveTransforms()
    {
        if (NodeExists(PoolHolder) && ReferenceEquals(PoolHolder!.Parent, Node))
        {
            SceneObject.DestroyNow(PoolHolder.SceneObject);
        }

        for (var i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i);
            if (string.Equals(child.SceneObject.Name, k_PoolHolderName, StringComparison.Ordinal))
            {
                SceneObject.DestroyNow(child.SceneObject);
            }
        }

        PoolHolder = null;
        ClearLists();
    }

    private void CreateTransforms()
    {
        var root = new SceneObject(k_PoolHolderName);
        root.Node.SetParent(Node, keepWorld: false);
        PoolHolder = root.Node;
        foreach (var pair in PoolItemsDefinition)
        {
            var kind = pair.Key;
            var config = pair.Value;
            var holder = NewHolder(kind);
            var list = new List<SceneObject>();
            for (var pass = 0; pass < config.InitialQuantity; pass++)
            {
                if (!config.UseList)
                {
                    if (SceneObject.Exists(config.Template))
                    {
                        list.Add(Prewarm(config.Template!, kind, pass, holder));
                    }

                    continue;
                }

                foreach (var template in config.TemplateList)
                {
                    if (SceneObject.Exists(template))
                    {
                        list.Add(Prewarm(template!, kind, pass, holder));
                    }
                }
            }

            AvailableObjects[kind] = new SceneObjectList(list);

            // Room for every object of the kind out at once, so handing them out in play does not grow the list.
            ActiveObjects[kind] = new SceneObjectList(new List<SceneObject>(list.Count));
        }
    }

    [ThreadStatic]
    private static List<ParticleSystem>? s_Particles;

    private static SceneObject Prewarm(SceneObject i_Template, ePoolType i_Kind, int i_Pass, Node i_Holder)
    {
        var clone = SceneObject.Clone(i_Template);
        clone.SetActive(false);
        clone.Name = PrewarmedName(i_Kind, i_Pass);
        clone.Node.SetParent(i_Holder, keepWorld: true);

        // Its physics body is made now, while the level loads, not the first time the object is handed out in play.
        PhysicsWorld.Current?.Prepare(clone);

        // Its particle buffers likewise (a coin burst's, say).
        var found = s_Particles ??= new();
        found.Clear();
        clone.GetComponentsInChildren(found, includeInactive: true);
        foreach (var particles in found)
        {
            particles.ReserveParticles();
        }

        found.Clear();
        return clone;
    }

    private Node NewHolder(ePoolType i_Kind)
    {
        var holder = new SceneObject(KindName(i_Kind));
        holder.Node.SetParent(NodeExists(PoolHolder) ? PoolHolder : Node, keepWorld: false);
        PoolHolderType[i_Kind] = holder.Node;
        m_DummyTransform = holder.Node;
        return holder.Node;
    }

    private void CreateFromExistingTransforms()
    {
        ClearLists();
        RebuildLists();
    }

    private void RebuildLists()
    {
        foreach (var kind in PoolItemsDefinition.Keys)
        {
            var holder = Node.FindDeepChild(KindName(kind));
            if (holder is null)
            {
                // A saved hierarchy without this kind's holder cannot be adopted: build it anew instead.
                Prebake();
                return;
            }

            PoolHolderType[kind] = holder;
            var list = new List<SceneObject>();
            for (var i = 0; i < holder.ChildCount; i++)
            {
                var child = holder.GetChild(i);
                if (!ReferenceEquals(child, PoolHolder))
                {
                    list.Add(child.SceneObject);
                }
            }

            AvailableObjects[kind] = new SceneObjectList(list);
            ActiveObjects[kind] = new SceneObjectList();
        }
    }

    private void ClearLists()
    {
        ActiveObjects.Clear();
        AvailableObjects.Clear();
        PoolHolderType.Clear();
    }

    // The holder of a kind, made again should something have destroyed it.
    private Node HolderOf(ePoolType i_Kind)
    {
        if (PoolHolderType.TryGetValue(i_Kind, out var holder) && NodeExists(holder))
        {
            return holder;
        }

        return NewHolder(i_Kind);
    }

    private static List<SceneObject> ListsOf(DictionaryPoolTypeListSceneObject i_Lists, ePoolType i_type)
    {
        if (!i_Lists.TryGetValue(i_type, out var entry))
        {
            throw new KeyNotFoundException($"PoolManager: no pool of kind {i_type} is configured; add it to PoolItemsDefinition.");
        }

        return entry.List;
    }

    private static bool NodeExists(Node? i_Node) => i_Node is not null && !i_Node.SceneObject.IsDestroyed;
}
