using System.Collections;
using System.Numerics;
using Plankway.Engine.Animation;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The runner: stacks planks on its back, spends them on steps while the finger is held, collects pickups and coins,
/// and ends the level on the finish staircase or on a hazard.
/// </summary>
public class PlayerControler : Behaviour
{
    public const string StairTag = "Stair";
    public const string BlockTag = "Block";
    public const string PathTag = "Path";
    public const string ComplateFlagTag = "ComplateFlag";
    public const string CoinTag = "Coin";
    public const string WinningBlockTag = "WinningBlock";
    public const string DieTag = "Die";

    private static readonly RunLocal<PlayerControler?> s_RunInstance = new();

    /// <summary>The runner of this level.</summary>
    public static PlayerControler? instance
    {
        get => s_RunInstance.Value;
        set => s_RunInstance.Value = value;
    }

    [NonSerialized]
    private RigidBody? m_Rigidbody;

    [NonSerialized]
    private Animator? m_Animator;

    /// <summary>The camera rig; hangs under a parent during play and is detached at the win.</summary>
    public SceneObject? Camera_;

    /// <summary>The point on the runner the camera looks at.</summary>
    public SceneObject? Camera_Player;

    /// <summary>One step.</summary>
    public SceneObject? Steps_obj;

    /// <summary>Parent of the plank stack on the runner's back.</summary>
    public SceneObject? m_stair_content;

    /// <summary>One stacked plank.</summary>
    public SceneObject? m_stairs;

    /// <summary>The stack; index 0 is the top (newest) plank.</summary>
    public List<SceneObject> m_stairs_list = new();

    /// <summary>Bursts the plank stack when the runner dies.</summary>
    public PlankStackBurst? StackBurst;

    /// <summary>Where each step is placed.</summary>
    public Node? m_stair_posi;

    /// <summary>Step building is active (finger down).</summary>
    public bool m_steps_genrate;

    /// <summary>Planks in the stack.</summary>
    public int Total_Stair_counter;

    public Node? Camera_gameplayposi;

    public Node? Camera_gamecompleteposi;

    public Node? Camera_gamecompleteFlagposi;

    /// <summary>Hidden when the level ends, won or lost.</summary>
    public SceneObject? stair_platform_object;

    public string idle_anim_name = "idle";

    public string run_anim_name = "run";

    public string fall_anim_name = "fall";

    public string die_anim_name = "die";

    /// <summary>The victory animations; one is played at random.</summary>
    public string[] win_anim_name = Array.Empty<string>();

    /// <summary>Index of the last finish-platform material used.</summary>
    public int current_material;

    [NonSerialized]
    private WaitSeconds? m_StepWait;

    [NonSerialized]
    private Routine? m_StepsRoutine;

    /// <summary>Steps placed this level (for the HUD and the tests).</summary>
    [NonSerialized]
    public int StepsPlaced;

    public RigidBody? Body => m_Rigidbody;

    /// <summary>The finish platform the runner landed on (null until the win), for the win's payoff.</summary>
    public SceneObject? LandedPlatform { get; private set; }

    public Animator? PlayerAnimator => m_Animator;

    /// <summary>What ended the run when it was lost; <see cref="eLossCause.None"/> until then.</summary>
    public eLossCause LossCause { get; private set; }

    /// <summary>Starts the run: the runner moves at its speed and runs.</summary>
    public void Startgame()
    {
        SetPlayerTrigger(run_anim_name);
        var follower = PathFollower.instance;
        if (follower != null)
        {
            follower.speed = follower.PlayerMoveSpeed;
        }
    }

    /// <summary>Fires an animator trigger, only while playing.</summary>
    public void SetPlayerTrigger(string anim_name)
    {
        if (GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            m_Animator?.SetTrigger(anim_name);
        }
    }

    /// <summary>Advances to the next finish-platform material and returns its index.</summary>
    public int Get_Next_material()
    {
        current_material = Mod(current_material + 1, GameManager.Instance.Complate_Stair_Materials.Length);
        return current_material;
    }

    /// <summary>The non-negative remainder of <paramref name="x"/> by <paramref name="m"/>.</summary>
    public static int Mod(int x, int m) => ((x % m) + m) % m;

    private GameManagerBase.LevelEvent? m_OnWonElsewhere;
    private GameManagerBase.LevelEvent? m_OnLostElsewhere;

    // The level's result may be decided outside the run (the debug strip's WIN and FAIL tell the flow manager
    // directly): the level then ends on screen as a real win or loss does.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnWonElsewhere ??= WonElsewhere;
        m_OnLostElsewhere ??= LostElsewhere;
        GameManagerBase.OnLevelCompleted += m_OnWonElsewhere;
        GameManagerBase.OnLevelFailedNoContinue += m_OnLostElsewhere;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        GameManagerBase.OnLevelCompleted -= m_OnWonElsewhere;
        GameManagerBase.OnLevelFailedNoContinue -= m_OnLostElsewhere;
    }

    private static bool StillRunning =>
        GameManager.Mode is GameManager.e_EnumGameMode.Playing or GameManager.e_EnumGameMode.Prepareing;

    private void WonElsewhere()
    {
        if (!StillRunning || !ReferenceEquals(instance, this))
        {
            return;
        }

        CanvasManager.instance?.ResultAlreadyReported();
        WinLevel(null);
    }

    private void LostElsewhere()
    {
        if (!StillRunning || !ReferenceEquals(instance, this))
        {
            return;
        }

        CanvasManager.instance?.ResultAlreadyReported();

        // Nothing on the track did it: the panel names no hazard.
        LoseLevel(eLossCause.None);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();

        // The camera follows the runner's gameplay mount.
        if (CameraFollower.instance != null && Camera_gameplayposi != null)
        {
            CameraFollower.instance.Target = Camera_gameplayposi.SceneObject;
        }

        // The HUD, the path follower and the camera reach the runner through its instance from its first frame on.
        instance = this;
        m_Rigidbody = GetComponent<RigidBody>();
        m_Animator = GetComponent<Animator>();
        m_Animator?.SetTrigger(idle_anim_name);

        // The progress bar spans the distance to the finish; past 70 % of it the finish platforms' numbers appear.
        var slider = CanvasManager.instance!.LevelSlider!;
        var endPoint = GameManager.Instance.Path!.end_point!;
        slider.MaxValue = PathFollower.EndpointPosi(endPoint.Node.Position);
        PathFollower.instance!.Path_percentage_value = (slider.MaxValue - slider.MinValue) * 70f / 100f;
        var vertexPath = PathFollower.instance.pathCreator?.VertexPath;
        if (vertexPath != null)
        {
            m_LowestRoadPoint = LowestRoadPoint(vertexPath, GameManager.Instance.Path);
        }

        // A level opens with five planks on the runner's back, stacked one by one (or where a play-test asked for).
        var start = NextStart;
        NextStart = null;
        StackPlanks(Math.Clamp(start?.Planks ?? StartingPlanks, 0, StackCapacity - 14));
        if (start is { } from && vertexPath != null)
        {
            var follower = PathFollower.instance;
            var lift = Node.Position.Y - vertexPath.GetPointAtDistance(follower.DistanceTravelled, Plankway.Engine.Paths.EndOfPathInstruction.Stop).Y;
            follower.DistanceTravelled = Math.Clamp(from.Distance, 0f, vertexPath.Length);
            var at = vertexPath.GetPointAtDistance(follower.DistanceTravelled, Plankway.Engine.Paths.EndOfPathInstruction.Stop);
            Node.Position = new Vector3(at.X, at.Y + lift, at.Z);
        }

        // The finish staircase exists from the start so the runner can see where it is going.
        winningStairGenrate();

        // Until now the runner stood where the scene put it; from here on it falls under gravity like everything else.
        if (m_Rigidbody != null)
        {
            m_Rigidbody.UseGravity = true;
        }

        // Enough planks for the stack a level builds up, made while the level opens rather than at a pickup, with room
        // for them in the stack's lists; the tweens of pickups and of the finish come from a pool filled now too. The
        // planks outlive the level (taken back before the scene goes), so from the second level on none is made again.
        // A track may hold far more planks than the usual handful: the stack can at most carry all of them at once,
        // and its pickups, laid close enough, can all be stacking at once.
        var (pickups, onTrack) = PropGroup.Current?.CountPlanks() ?? (0, 0);
        var most = StackCapacity + onTrack;
        var planks = Spawner.PoolFor(m_stairs!);
        planks.KeepAcrossLoads = true;
        planks.Prespawn(Math.Max(PrespawnedPlanks, StartingPlanks + onTrack));
        m_stairs_list.EnsureCapacity(most);
        m_stair_content?.Node.EnsureChildCapacity(most);
        WarmStackings(pickups);

        // The chain a press starts, and the routine it runs in: made now, run once with the finger up (it ends at
        // once, building nothing) so that the first press of the level makes neither.
        m_StepChain = new StepChain(this);
        m_SpareStepsRoutine = StartRoutine(m_StepChain);
        var tweens = Runtime.Current.GetService<TweenManager>();
        tweens.Warm(16);

        // The win lowers every finish platform at once, one tween each, on top of whatever else is moving then.
        tweens.Warm<float>(16 + (GameManager.Instance.Path?.WinPlatformsContent?.Node.ChildCount ?? 0));
    }

    private const int PrespawnedPlanks = 40;

    /// <summary>The planks a level opens with on the runner's back.</summary>
    public const int StartingPlanks = 5;

    private static readonly RunLocal<(float Distance, int Planks)?> s_RunNextStart = new();

    /// <summary>
    /// Where the next level to open starts its runner, and with how many planks (a play-test from the middle of a
    /// track); read once by that level and cleared. Null: the start of the road with <see cref="StartingPlanks"/>.
    /// </summary>
    public static (float Distance, int Planks)? NextStart
    {
        get => s_RunNextStart.Value;
        set => s_RunNextStart.Value = value;
    }

    private const int StackCapacity = 64;

    // Coin bursts come from the pool and go back by themselves 2 s later.
    private static void BurstAt(Vector3 position)
    {
        var burst = PoolManager.Instance.Dequeue(ePoolType.CoinBurst, position);
        var particles = burst?.GetComponent<ParticleSystem>();
        particles?.Clear();
        particles?.Play();
    }

    protected override void OnFrame()
    {
        if (GameManager.Mode != GameManager.e_EnumGameMode.Playing)
        {
            // Once the level is over nothing more is built, even under a finger still held.
            StopStepChain();
            return;
        }

        if (RanOffTheTrack())
        {
            return;
        }

        var allowed = EventSystem.Current.CurrentSelected == null;
        if (allowed && PlayerInput.PointerDown && m_stairs_list.Count > 0)
        {
            // A new press replaces any chain still running: one chain at a time, one plank per two steps.
            StartStepChain();
        }
        else if (allowed && PlayerInput.PointerHeld && !IsBuilding && m_stairs_list.Count > 0)
        {
            // Planks picked up under a finger that is still down: building goes on, as the player expects.
            StartStepChain();
        }

        if (PlayerInput.PointerUp || !PlayerInput.PointerHeld)
        {
            // The lift stops building at once, whatever is left on the back.
            var lifted = PlayerInput.PointerUp && allowed;
            var animation = m_stairs_list.Count == 0 ? run_anim_name : fall_anim_name;
            StopStepChain();
            if (lifted)
            {
                SetPlayerTrigger(animation);
            }

            return;
        }

        // The runner rises only while a chain is building steps: the last plank's second step still lifts it, and once
        // the chain finds the back empty it ends and the runner falls.
        if (IsBuilding && m_Rigidbody != null && PathFollower.instance != null)
        {
            m_Rigidbody.Velocity = Node.Up * PathFollower.instance.PlayerJumpSpeed;
        }
    }

    /// <summary>A step chain is running (the finger is down and planks are being spent).</summary>
    public bool IsBuilding => m_StepsRoutine != null && m_StepsRoutine.IsRunning;

    private void StartStepChain()
    {
        StopStepChain();
        m_steps_genrate = true;

        // Every press starts the chain again: the same routine and the same chain object each time, so a press makes
        // no garbage.
        m_StepChain ??= new StepChain(this);
        m_StepChain.Reset();
        m_StepsRoutine = StartRoutine(m_StepChain, m_SpareStepsRoutine);
        m_SpareStepsRoutine = m_StepsRoutine;
        SetPlayerTrigger(run_anim_name);
    }

    private void StopStepChain()
    {
        if (m_StepsRoutine != null)
        {
            StopRoutine(m_StepsRoutine);
            m_StepsRoutine = null;
        }

        m_steps_genrate = false;
    }

    [NonSerialized]
    private StepChain? m_StepChain;

    [NonSerialized]
    private Routine? m_SpareStepsRoutine;

    // A level always ends: a runner below the underside of the road's lowest point can never land again, and one who
    // reaches the end of the path has passed the whole finish staircase without landing on it.
    private bool RanOffTheTrack()
    {
        var follower = PathFollower.instance;
        var vp = follower?.pathCreator?.VertexPath;
        if (follower == null || vp == null)
        {
            return false;
        }

        if (Node.Position.Y < m_LowestRoadPoint)
        {
            LoseLevel(eLossCause.Fall);
            return true;
        }

        if (follower.DistanceTravelled >= vp.Length)
        {
            LoseLevel(eLossCause.EndOfRoad);
            return true;
        }

        return false;
    }

    [NonSerialized]
    private float m_LowestRoadPoint = float.NegativeInfinity;

    private static float LowestRoadPoint(Plankway.Engine.Paths.VertexPath vp, RoadMeshCreator? road)
    {
        var lowest = float.MaxValue;
        for (var i = 0; i < vp.NumPoints; i++)
        {
            lowest = MathF.Min(lowest, vp.GetPoint(i).Y);
        }

        var thickness = road?.thickness ?? 0f;
        return lowest - MathF.Max(thickness, 0f);
    }

    /// <summary>Stacks <paramref name="total_stairs"/> planks on the runner's back, 0.05 s apart.</summary>
    public IEnumerator addStairsOnplayerHand(int total_stairs) => new PlankStacking(this, total_stairs);

    private static readonly WaitSeconds s_PlankWait = new(0.05f);

    // Pickups stack their planks through these, each with the routine it last ran in: a pickup takes one whose
    // stacking is over, so picking up planks makes no garbage once a level has had as many stackings at once.
    [NonSerialized]
    private readonly List<(PlankStacking Stacking, Routine? Routine)> m_Stackings = new(4);

    private void StackPlanks(int total_stairs)
    {
        for (var i = 0; i < m_Stackings.Count; i++)
        {
            var (stacking, routine) = m_Stackings[i];
            if (routine is not null && !routine.IsRunning)
            {
                stacking.Reset(total_stairs);
                StartRoutine(stacking, routine);
                return;
            }
        }

        var fresh = new PlankStacking(this, total_stairs);
        m_Stackings.Add((fresh, StartRoutine(fresh)));
    }

    // Stackings made now, each run once with nothing to stack so that it ends at once and waits for a pickup.
    private void WarmStackings(int i_Count)
    {
        m_Stackings.EnsureCapacity(i_Count);
        while (m_Stackings.Count < i_Count)
        {
            var spare = new PlankStacking(this, 0);
            m_Stackings.Add((spare, StartRoutine(spare)));
        }
    }

    // Puts one plank on top of the stack.
    private void StackOnePlank()
    {
        var plank = Spawner.CreateSpawn(m_stairs!, Vector3.Zero, Quaternion.Identity);
        plank.Node.SetParent(m_stair_content!.Node, keepWorld: false);
        plank.Node.LocalPosition = new Vector3(0f, Total_Stair_counter * 0.028f, 0f);
        plank.Node.LocalRotation = Quaternion.Identity;
        plank.Node.LocalScale = new Vector3(0.89f, 1.48f, 0.83f);
        plank.SetActive(true);
        m_stairs_list.Insert(0, plank);
        Total_Stair_counter += 1;
    }

    /// <summary>
    /// Stacking planks one by one: a plank, then 0.05 s, as many times as asked. Written out as a state machine rather
    /// than as an iterator method so that the same object can run again for the next pickup.
    /// </summary>
    private sealed class PlankStacking(PlayerControler owner, int total) : IEnumerator
    {
        private int m_Left = total;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (m_Left <= 0)
            {
                Current = null;
                return false;
            }

            m_Left--;
            owner.StackOnePlank();
            Current = s_PlankWait;
            return true;
        }

        public void Reset(int i_Total)
        {
            m_Left = i_Total;
            Current = null;
        }

        void IEnumerator.Reset() => throw new NotSupportedException("start the stacking with a count instead");
    }

    /// <summary>One cycle of step building: spend a plank, place two steps one interval apart, go again.</summary>
    public IEnumerator stepsGanrate() => new StepChain(this);

    /// <summary>
    /// Step building while the finger is down, cycle after cycle in the same routine: each next cycle begins in the
    /// frame the last one ended, as a freshly started routine would. A state machine the runner keeps and starts again
    /// on every press.
    /// </summary>
    private sealed class StepChain(PlayerControler owner) : IEnumerator
    {
        // 0: a cycle begins (spend a plank, place the first step); 1: the cycle's second step.
        private int m_State;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (m_State == 1)
            {
                owner.PlaceStep();
                m_State = 0;
                return true;
            }

            owner.m_StepWait ??= new WaitSeconds(GameConfig.Instance.GamePlay.StairCreationDelay);
            if (!owner.m_steps_genrate || owner.m_stairs_list.Count == 0)
            {
                Current = null;
                return false;
            }

            var top = owner.m_stairs_list[0];
            owner.m_stairs_list.RemoveAt(0);
            Spawner.Despawn(top);
            owner.Total_Stair_counter -= 1;
            owner.PlaceStep();
            Current = owner.m_StepWait;
            m_State = 1;
            return true;
        }

        public void Reset()
        {
            m_State = 0;
            Current = null;
        }
    }

    /// <summary>Steps on the track now (each goes back to the pool 2 s after it was placed).</summary>
    public int LiveSteps => PoolManager.IsInstanceNull ? 0 : PoolManager.Instance.OutCount(ePoolType.Step);

    private void PlaceStep()
    {
        // A step lasts 2 s; then it goes back to the pool rather than being destroyed.
        var point = m_stair_posi!;
        var step = PoolManager.Instance.Dequeue(ePoolType.Step, point.Position);
        if (step != null)
        {
            step.Node.Rotation = point.Rotation;
            RunnerSkinLook.Current?.PaintStep(step);
        }

        StepsPlaced++;
        Managers.Instance.HapticManager?.Haptic(GameConfig.Instance.GamePlay.StairHaptic, false, true);
    }

    /// <summary>
    /// Lays the 100 finish platforms "x1" … "x100" under the track's finish content; they are the run's pooled ones
    /// after the first level, set back to what a fresh copy of the template shows.
    /// </summary>
    public void winningStairGenrate()
    {
        var follower = PathFollower.instance!;
        var content = GameManager.Instance.Path!.WinPlatformsContent!;
        var materials = GameManager.Instance.Complate_Stair_Materials;
        var pool = FinishPlatformPool.Current;
        var x = 0.5f;
        var z = -25f;
        for (var i = 1; i <= 100; i++)
        {
            var platform = pool.Take(i - 1, follower.Complete_platform_obj!, out var label);
            var renderer = platform.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.SharedMaterial = materials[Get_Next_material()];
            }

            x += -0.35f;
            z += 0.3f;
            platform.Node.SetParent(content.Node, keepWorld: false);
            platform.Node.LocalPosition = new Vector3(x, 0f, z);
            platform.Node.LocalRotation = Quaternion.Identity;
            platform.Node.LocalScale = new Vector3(0.35f, 1.24f, 50f);
            platform.SetActive(true);
            if (label != null)
            {
                label.Text = s_PlatformNames[i - 1];
            }
        }
    }

    private static readonly string[] s_PlatformNames = MakePlatformNames();

    private static string[] MakePlatformNames()
    {
        var names = new string[FinishPlatformPool.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = "x" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return names;
    }

    /// <summary>Levels the whole staircase at the height of the platform that was landed on.</summary>
    public IEnumerator winningStepsReset(float i_win_platform_hight)
    {
        yield return null;
        var content = GameManager.Instance.Path!.WinPlatformsContent!.Node;
        for (var i = 0; i < content.ChildCount; i++)
        {
            Tweens.LocalMoveZ(content.GetChild(i), i_win_platform_hight, 0.5f);
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(StairTag))
        {
            var handler = obj.GetComponent<StairHandler>();
            if (handler != null && !handler.Is_collected)
            {
                CollectStairs(handler);
            }
        }
        else if (obj.CompareTag(BlockTag))
        {
            SetPlayerTrigger(run_anim_name);
        }
        else if (obj.CompareTag(PathTag))
        {
            if (GameManager.Mode == GameManager.e_EnumGameMode.Playing)
            {
                SetPlayerTrigger(run_anim_name);
            }
        }
        else if (obj.CompareTag(ComplateFlagTag))
        {
            if (CameraFollower.instance != null && Camera_gamecompleteFlagposi != null)
            {
                CameraFollower.instance.Target = Camera_gamecompleteFlagposi.SceneObject;
            }
        }
        else if (obj.CompareTag(CoinTag))
        {
            // A coin is switched off once taken; the runner's second collider may still be told about it.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            var gm = GameManager.Instance;
            gm.AddCoins(1);
            obj.SetActive(false);
            gm.Lvl_vise_coin_counter += 1;
            BurstAt(obj.Node.Position);
        }
    }

    // Kept apart from the trigger hook: the pile's closure is only made when a pile is really picked up, not on
    // every trigger the runner passes.
    private void CollectStairs(StairHandler handler)
    {
        handler.Collect();
        StackPlanks(handler.TotalStair);
        var obj = handler.SceneObject;
        var node = obj.Node;
        Tweens.MoveY(node, node.Position.Y + 0.35f, 0.1f);
        Tweens.Scale(node, 0f, 0.15f).OnComplete(handler.Vanish);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.SceneObject.CompareTag(BlockTag))
        {
            SetPlayerTrigger(m_steps_genrate ? run_anim_name : fall_anim_name);
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        var obj = contact.Other.SceneObject;
        if (obj.CompareTag(WinningBlockTag) && GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            WinLevel(obj);
        }
        else if (obj.CompareTag(DieTag) && GameManager.Mode == GameManager.e_EnumGameMode.Playing)
        {
            LoseLevel(HazardCause.Of(obj), contact.Point);
        }
    }

    // Victory: on the platform landed on, or (a result decided outside the run) where the runner is.
    private void WinLevel(SceneObject? i_Platform)
    {
        LandedPlatform = i_Platform;
        if (i_Platform != null)
        {
            Camera_?.Node.SetParent(null, keepWorld: true);
            if (CameraFollower.instance != null && Camera_gamecompleteposi != null)
            {
                CameraFollower.instance.Target = Camera_gamecompleteposi.SceneObject;
            }
        }

        GameManager.Mode = GameManager.e_EnumGameMode.gamecomplete;
        if (i_Platform == null)
        {
            // Not on the staircase: no more steps under a runner that has stopped.
            StopStepChain();
        }

        if (PathFollower.instance != null)
        {
            PathFollower.instance.speed = 0f;
        }

        if (win_anim_name.Length > 0 && m_Animator != null)
        {
            m_Animator.Play(win_anim_name[RandomGen.Range(0, win_anim_name.Length)]);
        }

        if (i_Platform != null)
        {
            StartRoutine(winningStepsReset(i_Platform.Node.LocalPosition.Z));
        }

        stair_platform_object?.SetActive(false);
        CanvasManager.instance?.StartRoutine(CanvasManager.instance.OpenGameCompletePanel());
    }

    // Defeat, whether from a hazard or from running off the track: the game-over panel follows as for any loss, and
    // the planks on the back burst from where the runner was hit (or from where it is).
    private void LoseLevel(eLossCause i_Cause, Vector3? i_HitPoint = null)
    {
        LossCause = i_Cause;
        SetPlayerTrigger(die_anim_name);
        GameManager.Mode = GameManager.e_EnumGameMode.gameover;
        StopStepChain();
        if (Camera_Player != null)
        {
            Tweens.LocalMove(Camera_Player.Node, new Vector3(0f, 0f, 1f), 2f);
        }

        if (PathFollower.instance != null)
        {
            PathFollower.instance.speed = 0f;
        }

        stair_platform_object?.SetActive(false);
        StackBurst?.Burst(i_HitPoint ?? Node.Position, Total_Stair_counter);
        CanvasManager.instance?.StartRoutine(CanvasManager.instance.OpenGameoverPanel());
    }
}
