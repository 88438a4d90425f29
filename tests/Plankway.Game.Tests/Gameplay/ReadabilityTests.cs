using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>What keeps every moment readable: shadows, a clear view of the runner, hazards that look like hazards.</summary>
[Collection(ProcessWideCollection.Name)]
public class ReadabilityTests
{
    [Fact]
    public void TheShadowSquareShowsItsFaceToTheSkyAndSpreadsTheDiscOverItsWholeSize()
    {
        // Seen from above it must show its front (back faces are not drawn), flat, 10 × 10 like the plane primitive
        // the shadow sizes were chosen for, with the disc texture's centre in its middle.
        var mesh = GameArt.ShadowMesh;
        Assert.Null(mesh.Validate());
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 10f), mesh.Bounds.Size) < 1e-4f, $"size {mesh.Bounds.Size}");
        var indices = mesh.GetIndices(0);
        Assert.NotEmpty(indices);
        for (var t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[indices[t]], b = mesh.Vertices[indices[t + 1]], c = mesh.Vertices[indices[t + 2]];
            // The winding decides the facing: a (0,0,0), b (0,0,1) and c (1,0,0) give the cross
            // product (0,1,0), which points up. Swapping b and c would turn it down.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {t / 3} faces down");
        }

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            // The square runs from -5 to 5, so the corner x -5, z 5 maps to (0, 0), the opposite
            // corner to (1, 1) and the centre to (0.5, 0.5). Z is flipped, as the second
            // coordinate grows towards negative z.
            var expected = new Vector2((v.X / 10f) + 0.5f, 0.5f - (v.Z / 10f));
            Assert.True(Vector2.Distance(expected, mesh.Uvs[i]) < 1e-4f, $"vertex {v} has texture coordinate {mesh.Uvs[i]}");
        }
    }

    [Fact]
    public void TheRunnersShadowLiesOnWhatIsBelowItAndShrinksAndFadesAsItClimbs()
    {
        using var level = new LevelHost(2);
        level.TapToStart();
        level.Host.RunSeconds(0.5f);
        var blob = Engine.Core.Scenes.FindFirst<BlobShadow>()!;
        var shadow = blob.GetComponent<MeshRenderer>()!;
        // The height of the path at the distance the runner has covered. It is read once, and the
        // climb below is measured against this same value.
        var road = level.Level.Path!.path!.GetPointAtDistance(level.Follower.DistanceTravelled, Engine.Paths.EndOfPathInstruction.Stop).Y;

        Assert.Equal(road, blob.Node.Position.Y, 1);
        Assert.True(blob.Height < 0.05f, $"on the road the runner is {blob.Height} above its shadow");
        Assert.True(Vector2.Distance(new Vector2(blob.Node.Position.X, blob.Node.Position.Z), new Vector2(level.Player.Node.Position.X, level.Player.Node.Position.Z)) < 0.02f);
        // Width and alpha on the road are the baseline that the shadow in the air must fall below.
        var groundWidth = blob.Node.LocalScale.X;
        var groundAlpha = shadow.Material.Color.A;

        // Climbing, the shadow is on the step the runner stands on.
        level.Hold();
        level.Host.RunSeconds(0.6f);
        Assert.True(level.Player.Node.Position.Y > road + 0.3f);
        Assert.True(blob.Height < 0.12f, $"on its steps the runner is {blob.Height} above its shadow");

        // Let go, and off the end of its steps: in the air, the shadow stays under it, smaller and fainter.
        level.Release();
        Assert.True(level.Host.RunUntil(() => blob.Height > 0.15f, 1.5f), "the runner never showed its height");
        Assert.True(blob.Node.Position.Y < level.Player.Node.Position.Y);
        Assert.True(blob.Node.LocalScale.X < groundWidth);
        Assert.True(shadow.Material.Color.A < groundAlpha);
        // The fainter look comes from the material's alpha. Fade is the value that clearing the
        // camera's view lowers, and it must stay at full here.
        Assert.Equal(1f, shadow.Fade);
    }

    [Fact]
    public void WhatComesBetweenTheCameraAndTheRunnerOrCrowdsTheLensFadesAndComesBackWhenClear()
    {
        using var level = new LevelHost();
        level.Host.Step(3);
        var eye = Camera.Main!.Node.Position;
        var runner = level.Player.Node.Position + new Vector3(0f, 0.3f, 0f);
        var mid = Vector3.Lerp(eye, runner, 0.5f);
        var side = Vector3.Cross(runner - eye, Vector3.UnitY);
        side = Vector3.Normalize(side);
        var unit = new Bounds(Vector3.Zero, Vector3.One);

        // (where, size, in the way?)
        (Vector3 At, Vector3 Size, bool InTheWay)[] cases =
        [
            (mid, new Vector3(0.4f), true),                                  // a block on the sight line
            (mid + new Vector3(0f, 4f, 0f), new Vector3(0.2f, 10f, 0.2f), true), // a tall thin pillar across it
            (mid + (side * 1.5f), new Vector3(0.4f), false),                 // beside it
            (mid + (side * 1.5f), new Vector3(0.2f, 10f, 0.2f), false),      // a pillar beside it
            (eye + (side * 0.3f), new Vector3(0.1f), true),                  // a coin brushing the lens
            (eye + (side * 1.3f), new Vector3(0.24f, 0.24f, 0.04f), true),   // a coin passing a metre from it
            (eye + (side * 1.3f), new Vector3(0.8f), false),                 // a rock as far: no more than a rock
            (runner + new Vector3(0f, -0.35f, 0f), new Vector3(0.3f), false), // what the runner stands on
            (runner + ((runner - eye) * 0.5f), new Vector3(0.4f), false),    // beyond the runner
            (mid, new Vector3(8f, 0.2f, 8f), false),                         // scenery as large as the road
        ];
        foreach (var (at, size, expected) in cases)
        {
            var obj = new SceneObject("Probe");
            obj.Node.Position = at;
            obj.Node.LocalScale = size;
            Assert.True(expected == CameraClearView.InTheWay(unit, obj.Node, eye, runner), $"{at} size {size}");
        }

        // In the scene: a box put on the sight line fades out, and back in once moved away.
        var box = GameArt.Cube(GameArt.Rock, "Blocker", null, mid, new Vector3(0.45f));
        var placed = SceneObject.Clone(box);
        placed.SetActive(true);
        var r = placed.GetComponent<MeshRenderer>()!;
        level.Host.RunSeconds(0.4f);
        Assert.Equal(CameraClearView.FadedTo, r.Fade, 2);
        placed.Node.Position = mid + (side * 2f);
        level.Host.RunSeconds(0.4f);
        Assert.Equal(1f, r.Fade);

        // Judged clear and left alone for a while, it is judged again once it moves back, and once its parent carries it there.
        level.Host.RunSeconds(0.4f);
        placed.Node.Position = mid;
        level.Host.RunSeconds(0.4f);
        Assert.Equal(CameraClearView.FadedTo, r.Fade, 2);
        var carrier = new SceneObject("Carrier");
        placed.Node.SetParent(carrier.Node, keepWorld: true);
        carrier.Node.Position = side * 2f;
        level.Host.RunSeconds(0.4f);
        Assert.Equal(1f, r.Fade);
        carrier.Node.Position = Vector3.Zero;
        level.Host.RunSeconds(0.4f);
        Assert.Equal(CameraClearView.FadedTo, r.Fade, 2);

        // A coin beside the lens does not leave a faint blob the size of the frame: it goes altogether.
        var coin = SceneObject.Clone(GameArt.Cylinder(GameArt.Coin, "Passing Coin", null, eye + (side * 1.2f), new Vector3(0.24f, 0.018f, 0.24f), new Vector3(90f, 0f, 0f)));
        coin.SetActive(true);
        level.Host.RunSeconds(0.4f);
        Assert.Equal(CameraClearView.LensFadedTo, coin.GetComponent<MeshRenderer>()!.Fade, 2);
    }

    [Fact]
    public void ATallStackOfPlanksFadesJustWhereItCrossesTheSightLineAndCostsNothingPlankByPlankWhenClear()
    {
        using var level = new LevelHost();
        level.Host.Step(3);

        // 320 planks on the runner's back while it waits at the start, so that neither it nor the camera moves.
        for (var i = 0; i < 32; i++)
        {
            level.Player.StartRoutine(level.Player.addStairsOnplayerHand(10));
        }

        level.Host.RunSeconds(1f);
        Assert.True(level.Planks >= 320, $"{level.Planks} planks");
        var stack = level.Player.m_stair_content!.Node;
        var planks = new List<MeshRenderer>();
        stack.SceneObject.GetComponentsInChildren(planks);
        Assert.Equal(level.Planks, planks.Count);
        Assert.Equal(level.Planks, CameraClearView.StackPlanks);

        var eye = Camera.Main!.Node.Position;
        var runner = level.Player.Node.Position + new Vector3(0f, 0.3f, 0f);
        var side = Vector3.Normalize(Vector3.Cross(runner - eye, Vector3.UnitY));
        var mid = Vector3.Lerp(eye, runner, 0.5f);
        var home = stack.Position;

        // Every plank shows as its own test says: faded where it is in the way, fully where it is not.
        void EachPlankAsItsOwnTestSays(string where)
        {
            foreach (var r in planks)
            {
                var bounds = r.Holder!.Mesh!.Bounds;
                var expected = !CameraClearView.InTheWay(bounds, r.Node, eye, runner) ? 1f
                    : CameraClearView.AtTheLens(bounds, r.Node, eye) ? CameraClearView.LensFadedTo : CameraClearView.FadedTo;
                Assert.True(Math.Abs(r.Fade - expected) < 1e-3f, $"{where}: plank at {r.Node.Position} shows {r.Fade}, its own test says {expected}");
            }
        }

        // (where, where the stack's foot stands, whether the sight line crosses it)
        (string Where, Vector3 Foot, bool Crossed)[] cases =
        [
            ("beside the sight line", mid + (side * 2f) - new Vector3(0f, 4f, 0f), false),
            ("across the sight line", mid - new Vector3(0f, 4f, 0f), true),
            ("beside it again", mid + (side * 2f) - new Vector3(0f, 4f, 0f), false),
            ("on the runner's back", home, false),
        ];
        foreach (var (where, foot, crossed) in cases)
        {
            stack.Position = foot;
            level.Host.RunSeconds(0.4f);
            EachPlankAsItsOwnTestSays(where);
            var fadedCount = planks.Count(r => r.Fade != 1f);
            if (crossed)
            {
                // The planks at the height of the sight line or at the lens, and the stretches of the stack around them
                // judged one by one, not the whole stack.
                Assert.InRange(fadedCount, 1, planks.Count / 2);
                Assert.InRange(CameraClearView.StackPlanksJudged, fadedCount, fadedCount + 64);
            }
            else
            {
                Assert.Equal(0, fadedCount);
                Assert.Equal(0, CameraClearView.StackPlanksJudged);
            }
        }

        // A plank slid within a clear stack onto the sight line is caught at once: the stack's boxes follow it.
        stack.Position = mid + (side * 2f) - new Vector3(0f, 4f, 0f);
        level.Host.RunSeconds(0.4f);
        var slid = planks[100];
        slid.Node.Parent!.Position = mid;
        level.Host.RunSeconds(0.4f);
        Assert.NotEqual(1f, slid.Fade);
        EachPlankAsItsOwnTestSays("one plank slid onto the sight line");
        Assert.All(planks.Where(r => r != slid), r => Assert.Equal(1f, r.Fade));
    }

    [Fact]
    public void ASpinningThingThatDriftsOntoTheSightLineBitByBitStillFades()
    {
        // Left alone while it is clear, it is caught however small each frame's step: the steps add up.
        using var level = new LevelHost();
        level.Host.Step(3);
        var eye = Camera.Main!.Node.Position;
        var runner = level.Player.Node.Position + new Vector3(0f, 0.3f, 0f);
        // Far enough along the sight line to be no small thing at the lens (those vanish altogether): it fades to the trace.
        var mid = Vector3.Lerp(eye, runner, 0.7f);
        var side = Vector3.Normalize(Vector3.Cross(runner - eye, Vector3.UnitY));
        var coin = SceneObject.Clone(GameArt.Cube(GameArt.Rock, "Drifter", null, mid + (side * 2f), new Vector3(0.3f)));
        coin.SetActive(true);
        var r = coin.GetComponent<MeshRenderer>()!;
        level.Host.Step(10);
        Assert.Equal(1f, r.Fade);
        for (var i = 1; i <= 200; i++)
        {
            coin.Node.Position = mid + (side * (2f - (i * 0.01f)));
            coin.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.2f);
            level.Host.Step();
        }

        level.Host.RunSeconds(0.4f);
        Assert.Equal(CameraClearView.FadedTo, r.Fade, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void EveryTrackPropThatStaysInTheWayOfTheViewFadesWhilePlayingAWholeLevel(int levelNumber)
    {
        // The props are looked up by where they stand; whatever the lookup passes over must really be clear.
        using var level = new LevelHost(levelNumber);
        level.Host.Step(3);
        var group = PropGroup.Current;
        Assert.NotNull(group);
        var parts = new List<MeshRenderer>();
        group.SceneObject.GetComponentsInChildren(parts, includeInactive: true);
        Assert.NotEmpty(parts);
        var inTheWayFor = new int[parts.Count];
        var clearFor = new int[parts.Count];
        Array.Fill(clearFor, -1);
        var driver = new Plankway.Game.Autoplay.AutoplayDriver();
        var finished = false;
        driver.LevelFinished += _ => finished = true;
        int seen = 0, missed = 0, cleared = 0, stuck = 0;
        for (var frame = 0; frame < 60 * 90 && !finished; frame++)
        {
            var (held, position) = driver.Next(level.Host.FrameTime);
            if (held)
            {
                level.Host.PressPointer(position);
            }
            else
            {
                level.Host.MovePointer(position);
                level.Host.ReleasePointer();
            }

            level.Host.Step();
            if (PlayerControler.instance == null || Camera.Main == null)
            {
                break;
            }

            var eye = Camera.Main.Node.Position;
            var runner = PlayerControler.instance.Node.Position + new Vector3(0f, 0.3f, 0f);
            for (var i = 0; i < parts.Count; i++)
            {
                var r = parts[i];
                var mesh = r.Holder?.Mesh;
                var blocking = mesh != null && r.IsActiveAndEnabled && CameraClearView.InTheWay(mesh.Bounds, r.Node, eye, runner);
                inTheWayFor[i] = blocking ? inTheWayFor[i] + 1 : 0;

                // And a second after a part was seen faded, if it is well clear by then (past the widest lens
                // margin too), it shows fully again, whatever it was passed by.
                if (clearFor[i] < 0)
                {
                    clearFor[i] = r.Fade < 1f && r.IsActiveAndEnabled ? 0 : -1;
                }
                else if (++clearFor[i] == 60)
                {
                    clearFor[i] = -1;
                    if (mesh != null && r.IsActiveAndEnabled && !CameraClearView.InTheWay(mesh.Bounds, r.Node, eye, runner, nearLens: 3f))
                    {
                        cleared++;
                        stuck += r.Fade < 1f ? 1 : 0;
                    }
                }

                // Given a few frames (the camera may move after the fade is judged), it must have begun to fade.
                if (inTheWayFor[i] == 4)
                {
                    seen++;
                    missed += r.Fade < 1f ? 0 : 1;
                }
            }
        }

        Assert.True(finished, "the level did not end");
        Assert.True(seen > 0, "no prop ever came in the way: the run shows nothing");
        Assert.Equal(0, missed);
        Assert.True(stuck == 0, $"{stuck} of the {cleared} faded prop part(s) left well clear for a second still faded");
    }

    [Fact]
    public void AFarPropSwitchedOnAgainPartFadedShowsFullyAgain()
    {
        using var level = new LevelHost();
        level.Host.Step(3);
        var group = PropGroup.Current!;
        var eye = Camera.Main!.Node.Position;
        var parts = new List<MeshRenderer>();
        group.SceneObject.GetComponentsInChildren(parts);
        var far = parts.First(r => Vector3.Distance(r.Node.Position, eye) > 15f && r.Holder?.Mesh != null);
        level.Host.Step(3);
        Assert.Equal(1f, far.Fade);

        // Taken out while part-faded and put back: nothing near it, yet it is judged until it shows fully.
        far.Fade = 0.3f;
        far.SceneObject.SetActive(false);
        level.Host.Step();
        far.SceneObject.SetActive(true);
        level.Host.RunSeconds(0.4f);
        Assert.Equal(1f, far.Fade);
    }

    [Fact]
    public void PropsPastTheFogHoldTheirSpinAndBobInARunAndAllPlayAgainOnceItEnds()
    {
        // A straight track far longer than the fog is deep: coins near the start and coins far down the road.
        var folder = WriteStraightTrack([6f, 8f, 10f, 110f, 115f, 120f]);
        TrackLibrary.UseFolder(folder);
        try
        {
            using var level = new LevelHost();
            level.TapToStart();
            level.Host.Step(3);
            var group = PropGroup.Current!;
            var camera = Camera.Main!;
            var animators = new List<AnimatorBase>();
            group.SceneObject.GetComponentsInChildren(animators);
            Assert.Equal(12, animators.Count);

            // (the animated part, where it stood, whether it is past the fog now)
            var watched = new List<(AnimatorBase Animator, Vector3 Local, bool Held)>();
            foreach (var a in animators)
            {
                var held = (a.Node.Position - camera.Node.Position).Length() > camera.FogEnd + 3f;
                Assert.True(held || (a.Node.Position - camera.Node.Position).Length() < camera.FogEnd - 20f, a.Node.Position.ToString());
                watched.Add((a, a.Node.LocalPosition + Euler(a.Node), held));
            }

            Assert.Equal(6, watched.Count(w => w.Held));
            Assert.Equal(3, group.HeldCount);
            level.Host.Step(7);
            foreach (var (animator, before, held) in watched)
            {
                var moved = Vector3.Distance(before, animator.Node.LocalPosition + Euler(animator.Node)) > 1e-5f;
                Assert.True(held != moved, $"{animator.SceneObject.Name} at {animator.Node.Position}: held {held}, moved {moved}");
            }

            // A lost run: every prop plays again, whatever the camera sees.
            level.Player.Node.Position += new Vector3(0f, -50f, 0f);
            level.Host.Step(5);
            Assert.NotEqual(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
            Assert.Equal(0, group.HeldCount);
            Assert.All(animators, a => Assert.True(a.Tween.Tween?.IsPlaying == true, a.SceneObject.Name));
        }
        finally
        {
            TrackLibrary.UseFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheCoinCounterCountsEveryCoinOfATrackWithFarMoreCoinsThanUsual()
    {
        // 150 coins in a line on the road, all taken in one run.
        var at = new float[150];
        for (var i = 0; i < at.Length; i++)
        {
            at[i] = 4f + (i * 0.3f);
        }

        var folder = WriteStraightTrack(at);
        TrackLibrary.UseFolder(folder);
        try
        {
            using var level = new LevelHost();
            var before = level.Level.CoinCounter;
            level.TapToStart();
            level.Host.RunSeconds(30f);
            var taken = level.Level.CoinCounter - before;

            // Well past the room the HUD keeps for a usual level's coins.
            Assert.True(taken > 100, $"{taken} coins taken");
            Assert.Equal(level.Level.CoinCounter.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Hud.m_coinCointer_text!.Value);
        }
        finally
        {
            TrackLibrary.UseFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    // Track 1's look on a straight 180-unit road, finish at 130, with a coin at each distance given, as the only
    // track of a folder.
    private static string WriteStraightTrack(float[] coinsAt)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "tracks", "track-1.json"));
        var track = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject();
        var points = new System.Text.Json.Nodes.JsonArray();
        for (var i = 0; i <= 130; i++)
        {
            points.Add(new System.Text.Json.Nodes.JsonArray(0f, 0f, i * 1.4f));
        }

        track["path"]!["points"] = points;
        track["finish"] = new System.Text.Json.Nodes.JsonObject { ["at"] = 130f, ["flag"] = 128.5f };
        var props = new System.Text.Json.Nodes.JsonArray();
        foreach (var at in coinsAt)
        {
            props.Add(new System.Text.Json.Nodes.JsonObject { ["kind"] = "coin", ["at"] = at, ["offset"] = 0f, ["height"] = 0f });
        }

        track["props"] = props;
        File.WriteAllText(Path.Combine(folder, "track-1.json"), track.ToJsonString());
        return folder;
    }

    // A rotation folded into a vector, so one distance tells a moved or turned part.
    private static Vector3 Euler(Node node) => new(node.LocalRotation.X, node.LocalRotation.Y, node.LocalRotation.Z);

    /// <summary>
    /// Track numbers index TrackLibrary's definitions and templates from 0; both theories below
    /// take their cases from here.
    /// </summary>
    public static TheoryData<int> Tracks => [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    private static MeshRenderer Face(SceneObject coin)
    {
        var all = new List<MeshRenderer>();
        coin.GetComponentsInChildren(all);
        return all.First(r => r.SceneObject.Name == "Coin Face");
    }

    // The share of the frame a coin face (a disc of radius 0.12) covers, times how much of it shows.
    private static float CoinCover(Camera camera, MeshRenderer face)
    {
        var centre = face.Node.Position;
        var depth = Vector3.Dot(centre - camera.Node.Position, camera.Node.Forward);
        if (depth <= camera.NearClip)
        {
            return 0f;
        }

        var v = camera.WorldToViewportPoint(centre);
        if (v.X < -0.3f || v.X > 1.3f || v.Y < -0.3f || v.Y > 1.3f)
        {
            return 0f;
        }

        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tall = 0.12f / (2f * depth * tan);
        var wide = tall / camera.Aspect;
        return MathF.Min(1f, MathF.PI * tall * wide) * face.Fade;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void NoCoinPassedByTheCameraCoversMuchOfTheFrame(int track)
    {
        using var level = new LevelHost(track == 0 ? 10 : track);
        var session = new Plankway.Game.Autoplay.AutoplaySession(level.Host);
        level.Host.Step(2);
        var faces = new List<MeshRenderer>();
        var coins = new List<CoinHandler>();
        Engine.Core.Scenes.FindAll(coins);
        foreach (var coin in coins)
        {
            faces.Add(Face(coin.SceneObject));
        }

        var worst = 0f;
        var camera = Camera.Main!;
        for (var i = 0; i < 60 * 90 && GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete; i++)
        {
            session.Step();
            foreach (var face in faces)
            {
                if (face.IsActiveAndEnabled)
                {
                    worst = MathF.Max(worst, CoinCover(camera, face));
                }
            }
        }

        Assert.Equal(GameManager.e_EnumGameMode.gamecomplete, GameManager.Mode);
        Assert.True(worst < 0.05f, $"a coin covered {worst:P1} of the frame");
    }

    // The win picture after the lowest landing (no planks spent on the staircase): no tree stands in front of the
    // runner and the staircase, nearer to the camera than the runner is.
    [Theory]
    [MemberData(nameof(Tracks))]
    public void NoTreeStandsInTheForegroundOfTheWinPicture(int track)
    {
        using var level = new LevelHost(track == 0 ? 10 : track);
        var session = new Plankway.Game.Autoplay.AutoplaySession(level.Host);
        var flag = TrackLibrary.Definitions[track].FlagAt;
        Assert.True(level.Host.RunUntil(() => { session.Step(); return level.Follower.DistanceTravelled > flag - 0.5f; }, 90f));
        level.Release();
        Assert.True(level.Host.RunUntil(() => GameManager.Mode == GameManager.e_EnumGameMode.gamecomplete, 10f), $"mode {GameManager.Mode}");
        level.Host.RunSeconds(3f);

        var camera = Camera.Main!;
        var runnerDepth = Vector3.Dot(level.Player.Node.Position - camera.Node.Position, camera.Node.Forward);
        var crowns = new List<MeshRenderer>();
        Engine.Core.Scenes.FindAll(crowns);
        foreach (var crown in crowns.Where(r => r.SceneObject.Name == "Crown"))
        {
            var depth = Vector3.Dot(crown.Node.Position - camera.Node.Position, camera.Node.Forward);
            var v = camera.WorldToViewportPoint(crown.Node.Position);
            var inFrame = v.X > -0.1f && v.X < 1.1f && v.Y > -0.1f && v.Y < 1.1f;
            Assert.False(depth > 0f && depth < runnerDepth && inFrame && crown.Fade > 0.05f, $"a tree at {crown.Node.Position} stands in front, at {v}");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryTrackHasShadowsUnderItsPickupsFaceOnSawsFlowingLavaAndPickupsClearOfTheStart(int track)
    {
        using var level = new LevelHost();
        var def = TrackLibrary.Definitions[track];
        var template = TrackLibrary.Templates[track];

        var props = template.Node.Find("Props")!;
        for (var i = 0; i < props.ChildCount; i++)
        {
            var prop = props.GetChild(i);
            if (prop.SceneObject.Tag is PlayerControler.CoinTag or PlayerControler.StairTag)
            {
                Assert.NotNull(prop.Find("Shadow"));
            }
        }

        // The runner starts 2 units in: the first pickup is in front of it, not on its head.
        Assert.True(def.Props.Where(p => p.Kind == TrackPropKind.Plank).Min(p => p.At) >= 4.5f);

        var discs = new List<MeshRenderer>();
        template.GetComponentsInChildren(discs, includeInactive: true);
        foreach (var disc in discs.Where(d => d.SceneObject.Name == "Saw Disc"))
        {
            // A cylinder's axis is its local up; face-on to the runner means along the road.
            var axis = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, disc.Node.LocalToWorld));
            // The direction of the road is taken from the node two levels above the disc, not from
            // the disc's own rotation.
            var root = disc.Node.Parent!.Parent!;
            var forward = Vector3.Transform(Vector3.UnitZ, root.Rotation);
            // The absolute value lets either face of the disc look at the runner; 0.98 allows a
            // tilt of about 11 degrees.
            Assert.True(MathF.Abs(Vector3.Dot(axis, forward)) > 0.98f, $"a saw on track {track} stands edge-on");
        }

        var pools = new List<LavaGlow>();
        template.GetComponentsInChildren(pools, includeInactive: true);
        // The counts must match, so a pool in the definition that was built without its glow is
        // caught, and so is a glow too many.
        Assert.Equal(def.Props.Count(p => p.Kind == TrackPropKind.Pool), pools.Count);
        Assert.All(pools, p => Assert.NotNull(p.Node.Find("Lava")!.SceneObject.GetComponent<UVPanner>()));


        // Only the night track is lit for the night, with lamps along its road.
        var look = template.GetComponent<TrackLook>()!;
        Assert.Equal(track == 9, look.Night);
        Assert.Equal(track == 9, props.Find("Street Lamp") != null);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheCameraStopsDrawingJustUnderTheGroundAndNothingToBeSeenLiesThere(int track)
    {
        // Tracks repeat every ten levels and levels count from 1, so track 0 is reached as level
        // 10 while tracks 1 to 9 have the number of their level.
        using var level = new LevelHost(track == 0 ? 10 : track);
        level.Host.Step(2);
        var template = TrackLibrary.Templates[track];
        var ground = template.Node.Find("Ground")!.Position.Y;
        Assert.Equal(ground, template.GetComponent<TrackLook>()!.GroundHeight);
        var cut = Camera.Main!.HideBelowY;
        // The cut lies a margin below the ground, so the ground itself is still drawn.
        Assert.Equal(ground - TrackLook.GroundClipMargin, cut, 0.0001f);

        // The road, the pickups, the hazards and the finish platforms' tops stand above the cut.
        var vp = level.Level.Path!.path!;
        for (var i = 0; i < vp.NumPoints; i++)
        {
            // Path points lie on the road's surface; taking off the thickness gives the underside,
            // the lowest part of the road.
            var y = vp.GetPoint(i).Y - level.Level.Path.thickness;
            Assert.True(y > cut, $"the road's underside at {y} is under the cut {cut}");
        }
        var props = level.Level.Path.SceneObject.Node.Find("Props")!;
        for (var i = 0; i < props.ChildCount; i++)
        {
            // Props are held to the ground itself, a stricter limit than the cut, with a
            // thousandth of a unit for rounding.
            Assert.True(props.GetChild(i).Position.Y >= ground - 0.001f, $"{props.GetChild(i).SceneObject.Name} on track {track} is under the ground");
        }

        var content = level.Level.Path.WinPlatformsContent!.Node;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var platform = content.GetChild(i);
            // The top is half a unit along the platform's local Z; going through the world matrix
            // brings in its scale, rotation and place.
            var top = Vector3.Transform(new Vector3(0f, 0f, 0.5f), platform.LocalToWorld);
            Assert.True(top.Y > cut, $"platform {i + 1}'s top at {top.Y} is under the cut {cut}");
        }
    }

    [Fact]
    public void TheLavaGlowsInAColourNoRoadHasAndBreathes()
    {
        using var level = new LevelHost(8);
        level.Host.Step(2);
        var pools = new List<LavaGlow>();
        level.Level.Path!.SceneObject.GetComponentsInChildren(pools);
        Assert.NotEmpty(pools);
        var seen = new List<Color>();
        for (var i = 0; i < 40; i++)
        {
            level.Host.Step(1);
            var molten = pools[0].Molten!;
            seen.Add(molten.Color);

            // Every pool glows alike, each in its own copy of the lava; the shared look stays as made.
            Assert.All(pools, p => Assert.Equal(molten.Color, p.Molten!.Color));
            Assert.All(pools, p => Assert.NotSame(GameArt.Lava, p.Molten));
            Assert.Same(GameArt.Lava.MainTexture, molten.MainTexture);
            Assert.Equal(Color.White, GameArt.Lava.Color);
        }

        Assert.True(seen.Max(c => c.B) - seen.Min(c => c.B) > 0.1f, "the lava does not pulse");
        var hottest = GameArt.Lava.MainTexture!.Pixels;
        for (var t = 0; t < 10; t++)
        {
            var road = TrackLibrary.Definitions[t].RoadColor;
            Assert.True(road.B > 0.8f, $"track {t}'s road is as warm as lava");
        }

        // Red-hot: every texel full red, little blue.
        for (var i = 0; i < hottest.Length; i += 4)
        {
            Assert.Equal(255, hottest[i]);
            Assert.True(hottest[i + 2] < 90);
        }
    }

    [Fact]
    public void TheStartHintReadsOverEveryRoadGroundAndSkyAndOverWhite()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        var card = level.Hud.m_Tap_to_start!.Node.Find("Hint Card")!;
        var panel = card.SceneObject.GetComponent<Image>()!.Color;
        var lines = new List<Text>();
        card.SceneObject.GetComponentsInChildren(lines);
        Assert.Equal(["TAP TO START", "HOLD TO BUILD STAIRS"], lines.Select(l => l.Value));

        static Color Over(Color top, Color under) => new(
            (top.R * top.A) + (under.R * (1f - top.A)), (top.G * top.A) + (under.G * (1f - top.A)), (top.B * top.A) + (under.B * (1f - top.A)));

        var behind = new List<Color> { Color.White };
        for (var t = 0; t < 10; t++)
        {
            var def = TrackLibrary.Definitions[t];
            behind.AddRange([def.RoadColor, def.GroundColor, def.SkyTop, def.SkyBottom]);
        }

        foreach (var under in behind)
        {
            var seen = Over(panel, under);
            foreach (var line in lines)
            {
                var contrast = TrackLoader.Contrast(line.Color, seen);
                Assert.True(contrast >= 4.5f, $"\"{line.Value}\" over {under}: contrast {contrast:0.00}");
            }
        }
    }

    [Fact]
    public void TheProgressBarsEmptyPartStandsApartFromItsFillAndFromEverySky()
    {
        using var level = new LevelHost();
        level.Host.Step(2);
        var slider = level.Hud.LevelSlider!;
        var rim = slider.SceneObject.GetComponent<Image>()!.Color;
        var empty = slider.Node.Find("Empty")!.SceneObject.GetComponent<Image>()!.Color;
        var fill = slider.FillRect!.SceneObject.GetComponent<Image>()!.Color;

        // Ordinary alpha blending, channel by channel: a top value of 1 with alpha 0.25 over 0.2
        // gives 0.25 + 0.15 = 0.4.
        static Color Over(Color top, Color under) => new(
            (top.R * top.A) + (under.R * (1f - top.A)), (top.G * top.A) + (under.G * (1f - top.A)), (top.B * top.A) + (under.B * (1f - top.A)));

        for (var t = 0; t < 10; t++)
        {
            var def = TrackLibrary.Definitions[t];
            foreach (var sky in new[] { def.SkyTop, def.SkyBottom })
            {
                // The layers are blended from the back: the rim over the sky, the empty part over
                // that, and the fill last. Comparing the raw colours would miss what shows through
                // the translucent ones.
                var rimSeen = Over(rim, sky);
                var emptySeen = Over(empty, rimSeen);
                // It is enough that either the rim or the empty part stands out from the sky, but
                // the fill must always differ from the empty part.
                Assert.True(
                    TrackLoader.Contrast(rimSeen, sky) >= 1.5f || TrackLoader.Contrast(emptySeen, sky) >= 1.5f,
                    $"the bar melts into track {t}'s sky");
                Assert.True(TrackLoader.Contrast(Over(fill, emptySeen), emptySeen) >= 1.5f, $"filled and empty look alike on track {t}");
            }
        }
    }

    [Fact]
    public void TheFinishStaircaseComesInBroadBandsOfColour()
    {
        using var level = new LevelHost();
        level.Host.Step(3);
        var content = level.Level.Path!.WinPlatformsContent!.Node;
        Assert.Equal(100, content.ChildCount);
        var colours = Enumerable.Range(0, 100).Select(i => content.GetChild(i).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!).ToList();
        // Holds the length of each run of equal colour, starting at 1 for the first platform: the
        // colours A A B B B would give 2 and 3.
        var runs = new List<int> { 1 };
        for (var i = 1; i < colours.Count; i++)
        {
            // Comparing references works because the platforms of one band share the same material
            // object.
            if (ReferenceEquals(colours[i], colours[i - 1]))
            {
                runs[^1]++;
            }
            else
            {
                runs.Add(1);
            }
        }

        // The first and last runs are left out, as the ends of the staircase may cut a band short.
        Assert.All(runs.Skip(1).Take(runs.Count - 2), r => Assert.Equal(GameArt.StairBandWidth, r));
        // The two extra runs allow for those cut bands: a width of 8 would allow 12 + 2 = 14 runs.
        Assert.True(runs.Count <= (100 / GameArt.StairBandWidth) + 2);
        // Each stair colour has to turn up somewhere among the hundred platforms, and no other
        // material may.
        Assert.Equal(GameArt.StairColours.Length, colours.Distinct().Count());
    }
}
