using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;

// The engine's scene registry; the bare name Scenes would be ambiguous beside the game's namespace.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Editor;

/// <summary>
/// The editor's scene: the track built by the game's own builder from the document, under the game's light, seen by
/// a camera the editor moves. The track is built again whenever the document's track changes.
/// </summary>
public static class EditorScene
{
    public const string Name = "TrackEditor";

    private static readonly RunLocal<EditorSession?> s_Session = new();

    /// <summary>Registers the scene for <paramref name="session"/> (the last one registered is the one built).</summary>
    public static void Register(EditorSession session)
    {
        s_Session.Value = session ?? throw new ArgumentNullException(nameof(session));
        EngineScenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var light = new SceneObject("Directional Light");
        light.Node.EulerAngles = new Vector3(52f, -35f, 0f);
        var l = light.AddComponent<DirectionalLight>();
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 0.72f;
        l.SkyAmbient = new Color(0.5f, 0.55f, 0.66f);
        l.GroundAmbient = new Color(0.38f, 0.35f, 0.33f);

        var rig = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = rig.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FogStart = 25f;
        cam.FogEnd = 90f;
        cam.FarClip = 400f;
        var view = rig.AddComponent<EditorView>();
        view.Session = s_Session.Value;
    }

    /// <summary>Builds the document's track into the scene and keeps it up to date; moves the camera as the session says.</summary>
    public sealed class EditorView : Behaviour
    {
        private TrackDefinition? m_Built;
        private SceneObject? m_Track;
        private SceneObject? m_Template;
        private float m_SinceBuild;

        public EditorSession? Session;

        protected override void OnFirstFrame()
        {
            base.OnFirstFrame();
            Rebuild();
            Apply();
        }

        protected override void OnFrame()
        {
            if (Session is null)
            {
                return;
            }

            m_SinceBuild += Clock.UnscaledDeltaTime;

            // A drag changes the track every frame; building it takes a while, so a drag rebuilds a few times a second.
            var def = Session.Document.Definition;
            if (!ReferenceEquals(def, m_Built) && (!Session.Document.InGesture || m_SinceBuild > 0.12f))
            {
                Rebuild();
            }

            Apply();
        }

        protected override void OnDestroyed()
        {
            if (m_Template != null)
            {
                SceneObject.DestroyNow(m_Template);
                m_Template = null;
            }

            base.OnDestroyed();
        }

        private void Apply()
        {
            var camera = Camera.Main;
            if (Session is null || camera is null)
            {
                return;
            }

            Session.View.Apply(camera.Node);

            // The game's fog, as far beyond the target as the game's camera has it beyond the runner: a view from
            // high up still sees the whole track, with the same haze past it.
            camera.FogStart = 25f + Session.View.Distance;
            camera.FogEnd = 90f + Session.View.Distance;
            if (m_Track?.GetComponent<TrackLook>() is { } look)
            {
                camera.SkyTopColor = look.SkyTop;
                camera.SkyBottomColor = look.SkyBottom;
                camera.ClearColor = look.SkyBottom;
                camera.HideBelowY = look.GroundHeight - TrackLook.GroundClipMargin;
            }
        }

        private void Rebuild()
        {
            m_SinceBuild = 0f;
            var def = Session?.Document.Definition;
            m_Built = def;
            if (def is null)
            {
                return;
            }

            SceneObject template;
            try
            {
                template = TrackTemplateBuilder.Build(def, Session!.TrackIndex);
            }
            catch (TrackFormatException ex)
            {
                Session!.Say(ex.Message, true);
                return;
            }

            if (m_Track != null)
            {
                SceneObject.DestroyNow(m_Track);
            }

            if (m_Template != null)
            {
                SceneObject.DestroyNow(m_Template);
            }

            m_Template = template;
            m_Track = SceneObject.Clone(template);
            m_Track.SetActive(true);
            m_Track.GetComponent<RoadMeshCreator>()?.UpdatePath();
        }
    }
}
