using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The 100 finish platforms, made the first time a staircase is laid and kept for the rest of the run: every level
/// lays the same staircase again, so its platforms are lent to the level's finish and taken back, switched off,
/// before the level's scene goes. A platform lent again comes back as a fresh copy of the template would be: the
/// template's label scale, no tween still moving it, its own colour and number set by whoever lays the staircase.
/// </summary>
public sealed class FinishPlatformPool : Behaviour
{
    public const string HolderName = "Finish Platform Pool";

    public const int Count = 100;

    private static readonly RunLocal<FinishPlatformPool?> s_Current = new();

    [NonSerialized]
    private readonly SceneObject?[] m_Platforms = new SceneObject?[Count];

    [NonSerialized]
    private readonly TextLabel3D?[] m_Labels = new TextLabel3D?[Count];

    [NonSerialized]
    private SceneObject? m_Template;

    [NonSerialized]
    private Vector3 m_LabelScale;

    [NonSerialized]
    private Action<Scene>? m_OnUnloading;

    /// <summary>The pool of this run, made (empty) the first time it is asked for.</summary>
    public static FinishPlatformPool Current
    {
        get
        {
            if (s_Current.Value != null && SceneObject.Exists(s_Current.Value.SceneObject))
            {
                return s_Current.Value;
            }

            var holder = new SceneObject(HolderName);
            holder.KeepAcrossSceneLoads();
            s_Current.Value = holder.AddComponent<FinishPlatformPool>();
            return s_Current.Value;
        }
    }

    /// <summary>How many platforms have been made so far (at most <see cref="Count"/> a run).</summary>
    public int Made { get; private set; }

    /// <summary>
    /// Platform <paramref name="index"/> (0 for "x1") of <paramref name="template"/>, switched off and under the pool
    /// until the caller places it. A template other than the one the pool was filled from empties the pool first.
    /// </summary>
    public SceneObject Take(int index, SceneObject template, out TextLabel3D? label)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        if (!ReferenceEquals(template, m_Template))
        {
            Clear();
            m_Template = template;
            var templateLabel = template.GetComponentInChildren<TextLabel3D>(includeInactive: true);
            m_LabelScale = templateLabel?.Node.LocalScale ?? Vector3.One;
        }

        var platform = m_Platforms[index];
        if (platform == null || !SceneObject.Exists(platform))
        {
            platform = SceneObject.Clone(template, Node, keepWorld: false);
            m_Platforms[index] = platform;
            m_Labels[index] = platform.GetComponentInChildren<TextLabel3D>(includeInactive: true);
            Made++;
        }

        label = m_Labels[index];
        Tweens.KillTarget(platform.Node);
        if (label != null)
        {
            label.Node.LocalScale = m_LabelScale;
        }

        return platform;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnUnloading ??= OnUnloading;
        EngineScenes.Unloading += m_OnUnloading;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_OnUnloading != null)
        {
            EngineScenes.Unloading -= m_OnUnloading;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (ReferenceEquals(s_Current.Value, this))
        {
            s_Current.Value = null;
        }
    }

    // Before the level's objects go, its platforms come home: off, so that nothing sees or touches them until lent again.
    private void OnUnloading(Scene scene)
    {
        for (var i = 0; i < Count; i++)
        {
            var platform = m_Platforms[i];
            if (platform == null || !SceneObject.Exists(platform))
            {
                continue;
            }

            Tweens.KillTarget(platform.Node);
            platform.SetActive(false);
            if (platform.Node.Parent != Node)
            {
                platform.Node.SetParent(Node, keepWorld: false);
            }
        }
    }

    private void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (m_Platforms[i] is { } platform && SceneObject.Exists(platform))
            {
                SceneObject.Destroy(platform);
            }

            m_Platforms[i] = null;
            m_Labels[i] = null;
        }

        Made = 0;
    }
}
