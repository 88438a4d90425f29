using System.Numerics;
using Plankway.Engine.Animation;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

namespace Plankway.Game.Scenes;

/// <summary>
/// The gameplay objects of the game scene, wired the way an editor would have saved them: the light, the level
/// manager with its ten track templates, the HUD, the runner with its plank stack and camera targets, and the camera.
/// </summary>
public static class GameplaySceneAssembly
{
    private static readonly Color s_Ink = Color.FromHex("#1F2A44");
    private static readonly Color s_Green = Color.FromHex("#3DCB6C");
    private static readonly Color s_Orange = Color.FromHex("#FF9F1C");
    private static readonly Color s_Red = Color.FromHex("#FF5A5F");
    private static readonly Color s_Gold = Color.FromHex("#FFC61A");

    private static readonly RunLocal<Text?> s_Perfect = new();

    private static SceneObject? s_StepTemplate;
    private static SceneObject? s_PlankTemplate;
    private static SceneObject? s_CoinBurstTemplate;

    // The finish numbers fade in during a level: each run fades its own, and its own platforms carry it.
    private static readonly RunLocal<Material> s_NumberMaterial = new(static () => new Material(Color.White, "Numbers"));
    private static readonly RunLocal<SceneObject?> s_PlatformTemplate = new();

    /// <summary>Everything the level needs, in the order the editor's hierarchy lists it.</summary>
    public static void Build()
    {
        BuildLight();
        var gm = BuildLevelManager();
        var feedback = BuildHud();
        BuildRunner(gm, feedback, s_Perfect.Value!);
        BuildPools(gm);
        new SceneObject("Sounds").AddComponent<GameSounds>();
    }

    /// <summary>
    /// The direct light is slightly warm (blue drops to 0.88), the sky ambient bluish (blue is its
    /// highest channel, 0.66) and the ground ambient darker with a touch more red, so the two
    /// ambient colours separate upper from lower surfaces even where the direct light does not
    /// reach.
    /// </summary>
    private static void BuildLight()
    {
        var light = new SceneObject("Directional Light");
        light.Node.EulerAngles = new Vector3(52f, -35f, 0f);
        var l = light.AddComponent<DirectionalLight>();
        l.Color = new Color(1f, 0.96f, 0.88f);
        l.Intensity = 0.72f;
        l.SkyAmbient = new Color(0.5f, 0.55f, 0.66f);
        l.GroundAmbient = new Color(0.38f, 0.35f, 0.33f);
    }

    private static GameManager BuildLevelManager()
    {
        var obj = new SceneObject("GameManager");
        var gm = obj.AddComponent<GameManager>();
        gm.Complate_Stair_Materials = GameArt.StairBands;
        gm.NumberMaterial = s_NumberMaterial.Value;
        gm.Total_Path_ = TrackLibrary.Templates;
        gm.Coin_partical = s_CoinBurstTemplate ??= BuildCoinBurst();
        obj.AddComponent<TrackPrefetcher>();

        // The win confetti waits, switched off, until the level-complete sequence turns it on.
        var confetti = new SceneObject("Win_partical");
        confetti.SetActive(false);
        var ps = confetti.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.EmissionRate = 150f;

        // A dense burst the moment the platform is reached, then a steady shower.
        ps.Bursts.Add(new ParticleBurst(0f, 260));
        ps.StartLifetime = 2.2f;
        ps.StartLifetimeMax = 3f;
        ps.StartSpeed = 2.5f;
        ps.StartSpeedMax = 4f;
        ps.StartSize = 0.025f;
        ps.StartSizeMax = 0.045f;
        ps.StartColors = [Color.FromHex("#FF5A5F"), Color.FromHex("#FFD93D"), Color.FromHex("#6BCB77"), Color.FromHex("#4D96FF"), Color.FromHex("#F15BB5")];
        ps.GravityModifier = 0.25f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 35f;
        ps.ShapeRadius = 0.6f;
        ps.MaxParticles = 900;

        // Its 900 particles' room is made with the level, not in the frame of the win.
        ps.ReserveParticles();
        gm.Win_partical = confetti;
        return gm;
    }

    // Steps and coin bursts are taken from the pool and given back after 2 s, never made or destroyed in play: a
    // held finger keeps about 37 steps out at once, and a line of coins a handful of bursts.
    private const int k_PooledSteps = 48;
    private const int k_PooledBursts = 8;

    /// <summary>
    /// Runs last, when the coin burst template is set and BuildRunner has already made the step
    /// template, so the ??= below normally just returns it.
    /// </summary>
    private static void BuildPools(GameManager gm)
    {
        // The pool is kept across loads (its steps and bursts are the same every level): the level before handed
        // everything back as it went, so a reload finds it full and makes none again.
        if (!PoolManager.IsInstanceNull)
        {
            return;
        }

        var obj = new SceneObject("PoolManager");
        var pools = obj.AddComponent<PoolManager>();
        // This is what carries the pool into the next load and so makes the early return above
        // take effect; without it, the steps and bursts would be built again for each level.
        pools.DontDestroyLoad = true;
        // The key must agree with the Kind set on the template's PooledLifetime, here Step on both
        // sides and CoinBurst on the next line, because an object goes back under its Kind.
        pools.PoolItemsDefinition.Add(ePoolType.Step, new PoolConfig { Template = s_StepTemplate ??= BuildStepTemplate(), InitialQuantity = k_PooledSteps });
        pools.PoolItemsDefinition.Add(ePoolType.CoinBurst, new PoolConfig { Template = gm.Coin_partical, InitialQuantity = k_PooledBursts });
    }

    /// <summary>
    /// A one-shot puff: looping is off and the emission rate is zero, so the 18 particles all come
    /// from the burst at time 0, under the cap of 32. The last of them fades by 0.7 s, well inside
    /// the 2 s after which the object returns to the pool, so none is cut off in view.
    /// </summary>
    private static SceneObject BuildCoinBurst()
    {
        var burst = SceneObject.CreateTemplate("Coin_partical");
        var life = burst.AddComponent<PooledLifetime>();
        life.Kind = ePoolType.CoinBurst;
        life.Seconds = 2f;
        var ps = burst.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.6f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 18));
        ps.StartLifetime = 0.45f;
        ps.StartLifetimeMax = 0.7f;
        ps.StartSpeed = 1.2f;
        ps.StartSpeedMax = 2.2f;
        ps.StartSize = 0.04f;
        ps.StartSizeMax = 0.07f;
        ps.StartColors = [Color.FromHex("#FFD93D"), Color.FromHex("#FFF3B0"), Color.FromHex("#FFB703")];
        ps.GravityModifier = 0.4f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.08f;
        ps.MaxParticles = 32;
        return burst;
    }

    private static LevelFeedback BuildHud()
    {
        var root = new SceneObject("HUD Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        root.AddComponent<RectLayout>();
        var hud = root.AddComponent<CanvasManager>();
        var n = root.Node;

        // Level progress: current level, bar, next level.
        var top = UiKit.Element("Top Bar", n, UiKit.Top, new Vector2(900f, 140f), new Vector2(0f, 150f)).Node;
        var slider = UiKit.Element("Level Slider", top, UiKit.Centre, new Vector2(560f, 44f), Vector2.Zero);
        // A white rim round a dark track: the empty part reads on a pale horizon and on a night sky alike.
        var back = slider.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.95f);
        back.CornerRadius = 22f;
        var empty = UiKit.Stretched("Empty", slider.Node);
        empty.GetComponent<RectLayout>()!.Stretch(5f, 5f, 5f, 5f);
        var emptyImage = empty.AddComponent<Image>();
        emptyImage.Color = new Color(0.12f, 0.16f, 0.3f, 0.6f);
        emptyImage.CornerRadius = 17f;
        emptyImage.RaycastTarget = false;
        var fillArea = UiKit.Stretched("Fill Area", slider.Node);
        fillArea.GetComponent<RectLayout>()!.Stretch(6f, 6f, 6f, 6f);
        var fill = UiKit.Stretched("Fill", fillArea.Node);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = s_Green;
        fillImage.CornerRadius = 16f;
        fillImage.RaycastTarget = false;
        var levelSlider = slider.AddComponent<Slider>();
        levelSlider.Interactable = false;
        levelSlider.FillRect = fill.GetComponent<RectLayout>();
        levelSlider.MinValue = 0f;
        levelSlider.MaxValue = 1f;
        levelSlider.Value = 0f;
        back.RaycastTarget = false;
        hud.LevelSlider = levelSlider;

        var current = UiKit.Panel("Current Level", top, UiKit.Centre, new Vector2(120f, 120f), new Vector2(-350f, 0f), s_Orange, 60f);
        current.RaycastTarget = false;
        hud.m_LevelId_Text = UiKit.Label("Level Text", current.Node, UiKit.Centre, new Vector2(120f, 120f), Vector2.Zero, "1", 60f, Color.White, 3f);
        var next = UiKit.Panel("Next Level", top, UiKit.Centre, new Vector2(120f, 120f), new Vector2(350f, 0f), new Color(1f, 1f, 1f, 0.85f), 60f);
        next.RaycastTarget = false;
        hud.m_NextLevelId_Text = UiKit.Label("Next Level Text", next.Node, UiKit.Centre, new Vector2(120f, 120f), Vector2.Zero, "2", 60f, s_Ink);

        // Coin total, top right.
        var pill = UiKit.Panel("Coin Counter", n, UiKit.TopRight, new Vector2(250f, 86f), new Vector2(-40f, 290f), new Color(0f, 0f, 0f, 0.35f), 43f);
        pill.RaycastTarget = false;
        var icon = UiKit.Panel("coin_image", pill.Node, new Vector2(0f, 0.5f), new Vector2(70f, 70f), new Vector2(10f, 0f), s_Gold, 35f);
        icon.RaycastTarget = false;
        UiKit.Panel("Coin Shine", icon.Node, UiKit.Centre, new Vector2(40f, 40f), Vector2.Zero, Color.FromHex("#FFE27A"), 20f).RaycastTarget = false;
        hud.coin_image = icon.SceneObject;
        hud.m_coinCointer_text = UiKit.Label("Coin Text", pill.Node, UiKit.Centre, new Vector2(160f, 86f), new Vector2(35f, 0f), "0", 54f, Color.White, 2f);

        // A flying coin, cloned by the bonus claim.
        var flying = UiKit.Panel("Coin_image_", n, UiKit.Centre, new Vector2(90f, 90f), Vector2.Zero, s_Gold, 45f);
        flying.RaycastTarget = false;
        flying.SceneObject.SetActive(false);
        hud.Coin_image_ = flying;

        // Tap to start: the whole screen is the button.
        var tap = UiKit.Stretched("Tap To Start", n);
        var tapImage = tap.AddComponent<Image>();
        tapImage.Color = Color.Clear;
        var tapButton = tap.AddComponent<Button>();
        tapButton.Clicked.AddSceneBinding(hud.GameStart);
        // Dark enough that the gold line reads (4.5:1 at least) even where the card lies over a white road.
        var hint = UiKit.Panel("Hint Card", tap.Node, UiKit.Bottom, new Vector2(760f, 230f), new Vector2(0f, -190f), new Color(0.05f, 0.06f, 0.1f, 0.74f), 60f);
        hint.RaycastTarget = false;
        var tapText = UiKit.Label("Tap Text", hint.Node, UiKit.Centre, new Vector2(760f, 110f), new Vector2(0f, -40f), "TAP TO START", 84f, Color.White, 4f);
        UiKit.Label("Hold Text", hint.Node, UiKit.Centre, new Vector2(760f, 70f), new Vector2(0f, 55f), "HOLD TO BUILD STAIRS", 44f, Color.FromHex("#FFE27A"), 2f);
        Tweens.Scale(tapText.Node, 1.08f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        hud.m_Tap_to_start = tap;

        // Retry button: the HUD keeps it hidden in this game.
        var retry = UiKit.Button("Retry Button", n, UiKit.TopLeft, new Vector2(200f, 90f), new Vector2(40f, 290f), s_Orange, "RETRY", 40f, hud.RestartGame, out _);
        hud.m_RetryBtn = retry.SceneObject;

        var feedback = root.AddComponent<LevelFeedback>();
        feedback.Canvas = canvas;
        feedback.CoinCounter = pill.Node;
        var pops = new Text[6];
        for (var i = 0; i < pops.Length; i++)
        {
            pops[i] = UiKit.Label("Coin Pop", n, UiKit.TopLeft, new Vector2(200f, 100f), Vector2.Zero, "+1", 80f, s_Gold, 5f);
            pops[i].OutlineColor = new Color(0.35f, 0.2f, 0f, 0.9f);
            pops[i].RaycastTarget = false;
            pops[i].SceneObject.SetActive(false);
        }

        feedback.CoinPops = pops;
        BuildLesson(root);
        BuildCompletePanel(n, hud, feedback);
        BuildGameOverPanel(n, hud);
        ScreensSceneAssembly.AddTo(root, hud);
        root.GetComponent<ScreenControls>()!.Others.Add(ShopAssembly.BuildShop(n, hud.m_Tap_to_start));
        s_Perfect.Value = ShopAssembly.BuildPerfect(n);

        // The hit of a death: above everything, never in the way of a tap.
        var flash = UiKit.Stretched("Hit Flash", n).AddComponent<Image>();
        flash.Color = Color.Clear;
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);
        feedback.Flash = flash;
        return feedback;
    }

    // The first-hazard lesson: a hand pressing and holding over a beating "HOLD!", low in the middle of the screen where
    // the finger goes, never in the way of a tap.
    private static void BuildLesson(SceneObject i_Root)
    {
        var lesson = i_Root.AddComponent<HazardLesson>();
        var overlay = UiKit.Element("Hazard Lesson", i_Root.Node, UiKit.Centre, new Vector2(600f, 600f), new Vector2(0f, 330f));
        lesson.Overlay = overlay;
        var o = overlay.Node;
        var ripple = UiKit.Panel("Ripple", o, UiKit.Centre, new Vector2(220f, 220f), new Vector2(0f, 60f), new Color(1f, 1f, 1f, 0.8f), 110f);
        ripple.RaycastTarget = false;
        lesson.Ripple = ripple;

        var hand = UiKit.Element("Hand", o, UiKit.Centre, new Vector2(200f, 300f), new Vector2(20f, 170f)).Node;
        lesson.Hand = hand;
        HandPart(hand, "Finger", new Vector2(62f, 170f), new Vector2(-40f, -70f), 31f);
        HandPart(hand, "Middle", new Vector2(58f, 120f), new Vector2(16f, -10f), 29f);
        HandPart(hand, "Ring", new Vector2(54f, 110f), new Vector2(66f, 4f), 27f);
        HandPart(hand, "Thumb", new Vector2(56f, 100f), new Vector2(-92f, 62f), 28f);
        HandPart(hand, "Palm", new Vector2(180f, 170f), new Vector2(10f, 80f), 60f);

        var hold = UiKit.Label("Hold Text", o, UiKit.Centre, new Vector2(600f, 170f), new Vector2(0f, -150f), "HOLD!", 150f, Color.White, 8f);
        hold.OutlineColor = s_Ink;
        hold.RaycastTarget = false;
        lesson.HoldText = hold;
        overlay.SetActive(false);
    }

    // A part of the lesson's hand: white over a dark rim, so it reads on a pale road and on a night sky alike.
    private static void HandPart(Node i_Hand, string i_Name, Vector2 i_Size, Vector2 i_At, float i_Radius)
    {
        var rim = UiKit.Panel(i_Name + " Rim", i_Hand, UiKit.Centre, i_Size + new Vector2(16f), i_At, s_Ink, i_Radius + 8f);
        rim.RaycastTarget = false;
        UiKit.Panel(i_Name, rim.Node, UiKit.Centre, i_Size, Vector2.Zero, Color.White, i_Radius).RaycastTarget = false;
    }

    /// <summary>A result panel: a dimmed screen, a white card, a coloured ribbon with "LEVEL n" and a headline.</summary>
    private static Node ResultCard(Node canvas, string name, Color dim, Color ribbon, float height, string headline, out SceneObject panel, out Text levelText)
    {
        panel = UiKit.Stretched(name, canvas);
        // Unlike the card and ribbon, the dimming image stays a raycast target, so while the panel
        // is up it keeps taps from reaching the HUD beneath it.
        panel.AddComponent<Image>().Color = dim;
        var card = UiKit.Panel("Card", panel.Node, UiKit.Centre, new Vector2(870f, height), new Vector2(0f, 40f), Color.White, 60f);
        card.RaycastTarget = false;
        // Offsets grow downwards from the top anchor, so -60 lifts the ribbon over the card's
        // upper edge. Both texts belong to the card rather than the ribbon and are placed by hand
        // to fall on it; move the three together.
        UiKit.Panel("Ribbon", card.Node, UiKit.Top, new Vector2(700f, 170f), new Vector2(0f, -60f), ribbon, 85f).RaycastTarget = false;
        levelText = UiKit.Label("Level Text", card.Node, UiKit.Top, new Vector2(700f, 100f), new Vector2(0f, -40f), "LEVEL 1", 64f, Color.White, 3f);
        UiKit.Label("Headline", card.Node, UiKit.Top, new Vector2(700f, 70f), new Vector2(0f, 50f), headline, 52f, Color.White, 2f);
        return card.Node;
    }

    private static void BuildCompletePanel(Node canvas, CanvasManager hud, LevelFeedback feedback)
    {
        var card = ResultCard(canvas, "Game Complete Panel", new Color(0.05f, 0.08f, 0.16f, 0.55f), s_Green, 1160f, "COMPLETED!", out var panel, out var levelText);
        hud.m_GameComplete_LevelId = levelText;
        feedback.Reached = UiKit.Label("Platform Reached", card, UiKit.Top, new Vector2(700f, 90f), new Vector2(0f, 200f), "PLATFORM x1", 68f, s_Orange, 0f);

        var reward = UiKit.Element("Reward", card, UiKit.Top, new Vector2(600f, 160f), new Vector2(0f, 330f)).Node;
        UiKit.Panel("Coin", reward, UiKit.Centre, new Vector2(110f, 110f), new Vector2(-110f, 0f), s_Gold, 55f).RaycastTarget = false;
        hud.m_GameComplete_Levelcoin_text = UiKit.Label("Level Coins", reward, UiKit.Centre, new Vector2(300f, 120f), new Vector2(90f, 0f), "+ 0", 96f, s_Ink);

        var claim = UiKit.Button("Claim Button", card, UiKit.Top, new Vector2(640f, 200f), new Vector2(0f, 560f), s_Orange, string.Empty, 60f, hud.Add_coins, out var caption);
        caption.Value = "CLAIM x3";
        caption.Node.LocalPosition += new Vector3(0f, -30f, 0f);
        hud.m_GameComplete_WatchVideo_btn = claim.SceneObject;
        hud.m_GameComplete_WatchVideo_Coin_text = UiKit.Label("Claim Coins", claim.Node, UiKit.Centre, new Vector2(600f, 80f), new Vector2(0f, 45f), "+ 0", 54f, Color.FromHex("#FFF3B0"), 2f);

        UiKit.Button("Next Button", card, UiKit.Top, new Vector2(380f, 130f), new Vector2(130f, 800f), s_Green, "NEXT", 56f, hud.NextLevel, out _);
        ShopAssembly.BuildPanelParts(canvas.SceneObject, card, 800f, 930f);
        panel.AddComponent<FocusScope>().First = claim;
        hud.m_GameCompletePnl = panel;
    }

    private static void BuildGameOverPanel(Node canvas, CanvasManager hud)
    {
        var card = ResultCard(canvas, "Game Over Panel", new Color(0.12f, 0.04f, 0.06f, 0.55f), s_Red, 880f, "FAILED", out var panel, out var levelText);
        hud.m_GameoverLevelId_Text = levelText;

        // What ended the run, first and largest: the one line that differs from one death to the next.
        hud.m_GameoverReason_Text = UiKit.Label("Reason", card, UiKit.Top, new Vector2(780f, 110f), new Vector2(0f, 200f), string.Empty, 88f, s_Red, 0f);

        // Sized and placed like the complete panel's rows; one line a label so each line is centred on its own.
        UiKit.Label("Advice", card, UiKit.Top, new Vector2(760f, 90f), new Vector2(0f, 330f), "HOLD TO BUILD STAIRS", 68f, s_Ink);
        UiKit.Label("Advice More", card, UiKit.Top, new Vector2(760f, 80f), new Vector2(0f, 420f), "OVER THE HAZARDS!", 60f, s_Red);
        var retry = UiKit.Button("Retry Button", card, UiKit.Top, new Vector2(640f, 200f), new Vector2(0f, 570f), s_Orange, "TRY AGAIN", 72f, hud.RestartGame, out _);
        panel.AddComponent<FocusScope>().First = retry;
        hud.m_GameOverPnl = panel;
    }

    // Where the runner's step would need sweeping, if it were swept only then (the runner's body is swept at every step,
    // which the recorded runs hold to). Side-on, the thinnest thing it meets is a spinner's 7 cm blade: a step that
    // covers less than half of that cannot reach its middle, and a run covers 2.5 cm a step (4.2 cm on a step that
    // catches up two frames). Up or down it is what a landing leaves: the physics library does not push a runner back
    // out of a shallow overlap, so a step that sinks it stays sunk; only a step that moves less than 5 mm up or down
    // (running or standing, under gravity's pull alone) could go without the sweep.
    internal const float SweepAcrossBeyond = 0.07f / 2f;
    internal const float SweepVerticalBeyond = 0.005f;

    private static void BuildRunner(GameManager gm, LevelFeedback feedback, Text perfect)
    {
        var player = new SceneObject("Player") { Tag = "Player" };
        var body = player.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.ContinuousCollision = true;
        var solid = player.AddComponent<BoxCollider>();
        solid.Size = new Vector3(0.26f, 0.5f, 0.26f);
        solid.Center = new Vector3(0f, 0.25f, 0f);
        var sense = player.AddComponent<BoxCollider>();
        sense.IsTrigger = true;
        sense.Size = new Vector3(0.32f, 0.56f, 0.32f);
        sense.Center = new Vector3(0f, 0.27f, 0f);
        var animator = player.AddComponent<Animator>();
        RunnerPoser.SetUpAnimator(animator);

        // The follower first: its first-frame step must come before the runner's.
        var follower = player.AddComponent<PathFollower>();
        follower.speed = 0f;
        follower.endOfPathInstruction = Engine.Paths.EndOfPathInstruction.Stop;
        follower.Complete_platform_obj = s_PlatformTemplate.Value ??= BuildPlatformTemplate();
        var pc = player.AddComponent<PlayerControler>();
        pc.Steps_obj = s_StepTemplate ??= BuildStepTemplate();
        pc.m_stairs = s_PlankTemplate ??= BuildPlankTemplate();
        pc.win_anim_name = [RunnerPoser.Dance, RunnerPoser.Cheer];

        var poser = player.AddComponent<RunnerPoser>();
        poser.Animator = animator;
        var look = player.AddComponent<RunnerSkinLook>();
        BuildFigure(player.Node, poser, look);
        var juice = player.AddComponent<RunnerJuice>();
        juice.Model = player.Node.Find("Model");
        juice.Body = body;
        juice.PerfectText = perfect;
        juice.Confetti = gm.Win_partical?.GetComponent<ParticleSystem>();

        var stack = Child("Stair Content", player.Node, new Vector3(0f, 0.2f, -0.17f));
        BuildPack(player.Node, look);
        pc.m_stair_content = stack;
        pc.stair_platform_object = stack;
        pc.StackBurst = BuildStackBurst(stack);
        pc.m_stair_posi = Child("Step Point", player.Node, new Vector3(0f, -0.026f, 0.02f)).Node;
        // The camera looks a little ahead of the runner, so the next hazard is in view before it arrives.
        pc.Camera_Player = Child("Camera_Player", player.Node, new Vector3(0f, 0.35f, 1.1f));
        pc.Camera_gameplayposi = Child("Camera_gameplayposi", player.Node, new Vector3(0f, 1.75f, -2.5f)).Node;
        pc.Camera_gamecompleteFlagposi = Child("Camera_gamecompleteFlagposi", player.Node, new Vector3(1.7f, 1.3f, -1.8f)).Node;
        pc.Camera_gamecompleteposi = Child("Camera_gamecompleteposi", player.Node, new Vector3(2.3f, 1.6f, -2.6f)).Node;

        // The "xN" that pops over the runner when it lands on the staircase.
        var sign = new SceneObject("Landed Sign");
        var signText = sign.AddComponent<TextLabel3D>();
        signText.Facing = LabelFacing.Camera;
        signText.Size = 0.42f;
        signText.Color = Color.FromHex("#FF7B00");
        sign.SetActive(false);
        feedback.LandedSign = signText;

        // A soft shadow under the runner on whatever is below it.
        var shadow = new SceneObject("Runner Shadow");
        shadow.AddComponent<MeshHolder>().Mesh = GameArt.ShadowMesh;
        shadow.AddComponent<MeshRenderer>().SharedMaterial = GameArt.NewShadow("Runner Shadow", 0.42f);
        var blob = shadow.AddComponent<BlobShadow>();
        blob.Target = player.Node;
        blob.Ignore = body;

        var rig = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        rig.Node.SetParent(player.Node, keepWorld: false);
        rig.Node.LocalPosition = new Vector3(0f, 1.75f, -2.5f);
        var cam = rig.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FogStart = 25f;
        cam.FogEnd = 90f;
        rig.AddComponent<CameraFollower>();

        // After the follow: fade what hides the runner, then shake on a hit.
        rig.AddComponent<CameraClearView>();
        rig.AddComponent<CameraShake>();
        rig.AddComponent<CameraBehaviour>();
        pc.Camera_ = rig;
        if (gm.Win_partical != null)
        {
            gm.Win_partical.Node.SetParent(rig.Node, keepWorld: false);
            gm.Win_partical.Node.LocalPosition = new Vector3(0f, -1.4f, 3.6f);
            gm.Win_partical.Node.LocalEulerAngles = new Vector3(-75f, 0f, 0f);
        }
    }

    // Loose planks laid out as the stack on the runner's back is (a plank every 0.028 up, each the size the
    // stack shows it), thrown when the runner dies. A level seldom has more planks on the back than this.
    private const int k_BurstPieces = 24;

    /// <summary>
    /// The loose pieces sit under an object of their own, not under the player, so once thrown they
    /// no longer follow the runner. Model is the live stack and ExplodedModel its stand-alone copy.
    /// </summary>
    private static PlankStackBurst BuildStackBurst(SceneObject stack)
    {
        var obj = new SceneObject("Plank Burst");
        var burst = obj.AddComponent<PlankStackBurst>();
        var pieces = new SceneObject(ExplodingObjectBase.k_ExplodedModelName);
        pieces.Node.SetParent(obj.Node, keepWorld: false);
        // The board of the plank template, 0.34 by 0.018 by 0.13, times the scale the stack shows
        // it at: about 0.303 by 0.027 by 0.108. At 0.028 a piece, boards nearly touch and the 24th
        // sits at 0.644. Change the template's board and these factors' bases must change too.
        var size = new Vector3(0.34f * 0.89f, 0.018f * 1.48f, 0.13f * 0.83f);
        for (var i = 0; i < k_BurstPieces; i++)
        {
            var piece = Child("Piece", pieces.Node, new Vector3(0f, i * 0.028f, 0f));
            var body = piece.AddComponent<RigidBody>();
            body.Mass = 0.15f;
            // Holds the pieces in their stacked pose. Forces do not move a kinematic body, so the
            // throw has to release them first.
            body.IsKinematic = true;
            body.Drag = 0.2f;
            body.AngularDrag = 0.6f;
            var collider = piece.AddComponent<BoxCollider>();
            collider.Size = new Vector3(size.X, 0.03f, size.Z);
            collider.Center = new Vector3(0f, size.Y / 2f, 0f);
            Show(Primitives.Cube, i % 2 == 0 ? GameArt.Plank : GameArt.PlankDark, "Board", piece.Node, new Vector3(0f, size.Y / 2f, 0f), size);
        }

        burst.Model = stack;
        burst.ExplodedModel = pieces;
        burst.ExplosionForceRange = new Vector2(0.28f, 0.45f);
        burst.ExplosionUpModifierRange = new Vector2(0.25f, 0.6f);
        burst.ExplosionRadius = 2.5f;
        burst.HorizontalForce = 0.08f;
        burst.Torque = 0.004f;
        return burst;
    }

    /// <summary>
    /// Makes a live scene object, whereas GameArt.Empty makes a template outside any scene. The
    /// parent is set first so that the position is taken in the parent's space.
    /// </summary>
    private static SceneObject Child(string name, Node parent, Vector3 local)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, keepWorld: false);
        obj.Node.LocalPosition = local;
        return obj;
    }

    /// <summary>
    /// The live counterpart of GameArt.Shape. The scale goes on the mesh's own object, which leaves
    /// the joint above it at scale 1, so turning a joint does not skew what hangs from it.
    /// </summary>
    private static SceneObject Show(Mesh mesh, Material material, string name, Node parent, Vector3 local, Vector3 scale, Vector3 euler = default)
    {
        var obj = Child(name, parent, local);
        obj.Node.LocalScale = scale;
        obj.Node.LocalEulerAngles = euler;
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static MeshRenderer Part(SceneObject i_Shown) => i_Shown.GetComponent<MeshRenderer>()!;

    private static void BuildFigure(Node player, RunnerPoser poser, RunnerSkinLook look)
    {
        var model = Child("Model", player, Vector3.Zero).Node;
        var body = Child("Body", model, Vector3.Zero).Node;
        poser.Body = body;
        var torso = Show(Primitives.Capsule, GameArt.Shirt, "Torso", body, new Vector3(0f, 0.33f, 0f), new Vector3(0.2f, 0.11f, 0.16f));
        var belt = Show(Primitives.Cube, GameArt.Trousers, "Belt", body, new Vector3(0f, 0.235f, 0f), new Vector3(0.19f, 0.04f, 0.15f));
        var head = Child("Head", body, new Vector3(0f, 0.47f, 0f)).Node;
        poser.Head = head;
        Show(Primitives.Sphere, GameArt.Skin, "Face", head, new Vector3(0f, 0.04f, 0f), new Vector3(0.17f));
        var hair = Show(Primitives.Sphere, GameArt.Hair, "Hair", head, new Vector3(0f, 0.075f, -0.012f), new Vector3(0.175f, 0.12f, 0.17f));
        look.HairParts = [Part(hair)];
        BuildHats(head, look);
        Show(Primitives.Sphere, GameArt.Eye, "Eye L", head, new Vector3(-0.035f, 0.045f, 0.078f), new Vector3(0.025f, 0.035f, 0.02f));
        Show(Primitives.Sphere, GameArt.Eye, "Eye R", head, new Vector3(0.035f, 0.045f, 0.078f), new Vector3(0.025f, 0.035f, 0.02f));
        var armL = Child("Arm L", body, new Vector3(-0.125f, 0.4f, 0f)).Node;
        var armR = Child("Arm R", body, new Vector3(0.125f, 0.4f, 0f)).Node;
        var upperL = Show(Primitives.Capsule, GameArt.Shirt, "Upper", armL, new Vector3(0f, -0.07f, 0f), new Vector3(0.06f, 0.06f, 0.06f));
        var upperR = Show(Primitives.Capsule, GameArt.Shirt, "Upper", armR, new Vector3(0f, -0.07f, 0f), new Vector3(0.06f, 0.06f, 0.06f));
        look.ShirtParts = [Part(torso), Part(upperL), Part(upperR)];
        Show(Primitives.Sphere, GameArt.Skin, "Hand", armL, new Vector3(0f, -0.15f, 0f), new Vector3(0.055f));
        Show(Primitives.Sphere, GameArt.Skin, "Hand", armR, new Vector3(0f, -0.15f, 0f), new Vector3(0.055f));
        poser.ArmLeft = armL;
        poser.ArmRight = armR;
        var legL = Child("Leg L", model, new Vector3(-0.05f, 0.22f, 0f)).Node;
        var legR = Child("Leg R", model, new Vector3(0.05f, 0.22f, 0f)).Node;
        var trouserL = Show(Primitives.Capsule, GameArt.Trousers, "Leg", legL, new Vector3(0f, -0.1f, 0f), new Vector3(0.075f, 0.08f, 0.075f));
        var trouserR = Show(Primitives.Capsule, GameArt.Trousers, "Leg", legR, new Vector3(0f, -0.1f, 0f), new Vector3(0.075f, 0.08f, 0.075f));
        look.TrousersParts = [Part(belt), Part(trouserL), Part(trouserR)];
        Show(Primitives.Cube, GameArt.Shoes, "Shoe", legL, new Vector3(0f, -0.2f, 0.02f), new Vector3(0.075f, 0.04f, 0.12f));
        Show(Primitives.Cube, GameArt.Shoes, "Shoe", legR, new Vector3(0f, -0.2f, 0.02f), new Vector3(0.075f, 0.04f, 0.12f));
        poser.LegLeft = legL;
        poser.LegRight = legR;
    }

    // Every hat a skin can wear, on the head, hidden until a skin wears it (index = the hat's kind; none for no hat).
    private static void BuildHats(Node head, RunnerSkinLook look)
    {
        var parts = new List<MeshRenderer>();
        SceneObject Hat(string name)
        {
            var hat = Child(name, head, Vector3.Zero);
            hat.SetActive(false);
            return hat;
        }

        void Piece(Mesh mesh, string name, Node hat, Vector3 at, Vector3 size) =>
            parts.Add(Part(Show(mesh, GameArt.Shirt, name, hat, at, size)));

        var cap = Hat("Cap");
        Piece(Primitives.Sphere, "Crown", cap.Node, new Vector3(0f, 0.095f, -0.005f), new Vector3(0.185f, 0.1f, 0.185f));
        Piece(Primitives.Cube, "Peak", cap.Node, new Vector3(0f, 0.095f, 0.095f), new Vector3(0.15f, 0.014f, 0.1f));
        var beanie = Hat("Beanie");
        Piece(Primitives.Sphere, "Knit", beanie.Node, new Vector3(0f, 0.1f, -0.006f), new Vector3(0.19f, 0.13f, 0.19f));
        Piece(Primitives.Sphere, "Pompom", beanie.Node, new Vector3(0f, 0.175f, -0.006f), new Vector3(0.055f));
        var helmet = Hat("Helmet");
        Piece(Primitives.Sphere, "Shell", helmet.Node, new Vector3(0f, 0.085f, -0.006f), new Vector3(0.205f, 0.16f, 0.205f));
        Piece(Primitives.Cube, "Ridge", helmet.Node, new Vector3(0f, 0.16f, -0.006f), new Vector3(0.03f, 0.03f, 0.19f));
        Piece(Primitives.Cube, "Brim", helmet.Node, new Vector3(0f, 0.06f, 0.1f), new Vector3(0.17f, 0.016f, 0.05f));
        var crown = Hat("Crown");
        Piece(Primitives.Cylinder, "Band", crown.Node, new Vector3(0f, 0.13f, -0.006f), new Vector3(0.13f, 0.03f, 0.13f));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            Piece(GameArt.Pyramid, "Point", crown.Node, new Vector3(MathF.Sin(a) * 0.05f, 0.155f, (MathF.Cos(a) * 0.05f) - 0.006f), new Vector3(0.035f, 0.06f, 0.035f));
        }

        look.Hats = [null, cap, beanie, helmet, crown];
        look.HatParts = [.. parts];
    }

    // The rack on the runner's back that the plank stack sits in: a tray under the planks, rails at its sides and two
    // straps over the shoulders.
    private static void BuildPack(Node player, RunnerSkinLook look)
    {
        var pack = Child("Pack", player, new Vector3(0f, 0.2f, -0.17f)).Node;
        look.PackParts =
        [
            Part(Show(Primitives.Cube, GameArt.Trunk, "Tray", pack, new Vector3(0f, -0.012f, 0f), new Vector3(0.36f, 0.024f, 0.15f))),
            Part(Show(Primitives.Cube, GameArt.Trunk, "Rail L", pack, new Vector3(-0.17f, 0.01f, 0f), new Vector3(0.02f, 0.05f, 0.15f))),
            Part(Show(Primitives.Cube, GameArt.Trunk, "Rail R", pack, new Vector3(0.17f, 0.01f, 0f), new Vector3(0.02f, 0.05f, 0.15f))),
            Part(Show(Primitives.Cube, GameArt.Trunk, "Strap L", pack, new Vector3(-0.06f, 0.11f, 0.09f), new Vector3(0.025f, 0.22f, 0.02f))),
            Part(Show(Primitives.Cube, GameArt.Trunk, "Strap R", pack, new Vector3(0.06f, 0.11f, 0.09f), new Vector3(0.025f, 0.22f, 0.02f))),
        ];
    }

    /// <summary>
    /// A step lives for 2 s and then goes back to the pool. Its thickness is tied to the height of
    /// the runner's Step Point.
    /// </summary>
    private static SceneObject BuildStepTemplate()
    {
        var step = GameArt.Cube(GameArt.Step, "Step", null, Vector3.Zero, new Vector3(0.42f, 0.05f, 0.26f));
        step.SetActive(false);
        step.AddComponent<BoxCollider>();
        var life = step.AddComponent<PooledLifetime>();
        life.Kind = ePoolType.Step;
        life.Seconds = 2f;
        return step;
    }

    /// <summary>
    /// An unscaled holder with the board raised by half its 0.018 thickness, so the holder's origin
    /// lies on the plank's underside and planks can be stacked by position alone.
    /// </summary>
    private static SceneObject BuildPlankTemplate()
    {
        var plank = GameArt.Empty("Stacked Plank", null);
        plank.SetActive(false);
        GameArt.Cube(GameArt.Plank, "Board", plank.Node, new Vector3(0f, 0.009f, 0f), new Vector3(0.34f, 0.018f, 0.13f));
        return plank;
    }

    private static SceneObject BuildPlatformTemplate()
    {
        var platform = GameArt.Cube(GameArt.StairColours[0], "Finish Platform", null, Vector3.Zero, Vector3.One);
        platform.Tag = PlayerControler.WinningBlockTag;
        platform.SetActive(false);
        platform.AddComponent<BoxCollider>();

        // The label sits on the riser that faces the runner; its axes undo the platform's stretched scale.
        var label = GameArt.Empty("Label", platform.Node, new Vector3(0.502f, 0f, 0.5f - (0.15f / 50f)));
        label.Node.LocalRotation = EulerMath.LookRotation(new Vector3(-1f, 0f, 0f), new Vector3(0f, 0f, 1f));
        label.Node.LocalScale = new Vector3(1f / 1.24f, 1f / 50f, 1f / 0.35f);
        var text = label.AddComponent<TextLabel3D>();
        text.Text = "x1";
        text.Size = 0.16f;
        text.Color = Color.White;
        text.SharedMaterial = s_NumberMaterial.Value;
        return platform;
    }
}
