/*
 * Builds a whole track as one inactive scene object that is ready to be cloned. Build drives the
 * work: it makes the curve, checks the definition's size, samples the curve into a VertexPath and
 * checks the result, and only then creates the first scene object, so a refused definition leaves
 * nothing half built. The Add helpers all read that one sampling, and Place turns a distance along
 * it into a position and a heading. Positions found this way are handed on as local positions, so
 * the root and its holders must stay unmoved at the origin. Tags from PlayerControler mark the
 * parts the runner reacts to.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Paths;
using Plankway.Engine.Physics;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using TarvelSDKSlim;

namespace Plankway.Game.Tracks;

/// <summary>
/// Turns a track file into the track template a level clones: the path, the road builder, the props placed by
/// distance along the path, the finish flag and the finish area.
/// </summary>
public static class TrackTemplateBuilder
{
    /// <summary>Path kept after the finish for the 100-platform staircase.</summary>
    public const float FinishRoom = 36f;

    /// <summary>Vertex spacing of the sampled path (road mesh and runner).</summary>
    public const float VertexSpacing = 0.2f;

    /// <summary>Where the ground lies below the road's lowest point.</summary>
    public const float GroundDepth = 0.7f;

    // A windmill's roof is red like the hazards but harmless: it keeps its colour when the hazards are hatched.
    private static readonly Material s_WindmillRoof = new(HazardLook.HazardRed, "Windmill Roof");

    /// <summary>Width of climbable walls and blocks and of hazards across the road.</summary>
    public const float HazardWidth = 0.86f;

    /// <summary>The smooth curve through the track's points (each segment's controls from its neighbours).</summary>
    public static BezierPath MakeCurve(IReadOnlyList<Vector3> points, bool closed)
    {
        // An open track of n points has n - 1 segments and a closed one n. A single open point
        // therefore gives no segment, P is never called and the control list stays empty.
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Count;
        // Reads a point by an index that may run past either end. A closed track wraps round: with
        // 4 points, index -1 gives (-1 + 4) % 4 = 3. An open track mirrors the second point
        // through the end one, so points at z = 0 and 6 put the one before the start at z = -6.
        // The end tangents then follow the end segments.
        Vector3 P(int i)
        {
            if (closed)
            {
                return points[((i % n) + n) % n];
            }

            if (i < 0)
            {
                return (2f * points[0]) - points[1];
            }

            if (i >= n)
            {
                return (2f * points[n - 1]) - points[n - 2];
            }

            return points[i];
        }

        // Holds anchors and controls in the order anchor, control, control, anchor. An open track
        // of 4 points gives 1 + 3 × 3 = 10 entries, a closed one 3 × 4 = 12.
        var all = new List<Vector3>();
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var p0 = P(i - 1);
            var p1 = P(i);
            var p2 = P(i + 1);
            var p3 = P(i + 2);
            if (i == 0)
            {
                all.Add(p1);
            }

            // Catmull-Rom tangents written as Bezier controls: a sixth of the distance between the
            // neighbours on either side. For points at z = -6, 0, 6 and 12 the controls between 0
            // and 6 fall at 0 + 12/6 = 2 and 6 - 12/6 = 4. The next segment uses the same tangent
            // at the shared point, which is why the curve has no kink there.
            all.Add(p1 + ((p2 - p0) / 6f));
            all.Add(p2 - ((p3 - p1) / 6f));
            // The last segment of a closed track ends on the first point, which is already in the
            // list; adding it again would break the 3n count of a closed path.
            if (!(closed && i == segments - 1))
            {
                all.Add(p2);
            }
        }

        return BezierPath.FromPoints(all, closed, PathSpace.XYZ);
    }

    /// <summary>Builds the template of one track.</summary>
    public static SceneObject Build(TrackDefinition def, int index)
    {
        ArgumentNullException.ThrowIfNull(def);
        var curve = MakeCurve(def.Points, def.Closed);
        // A definition made in code skips the file's checks: the path's size is bounded here as well, before sampling.
        var bound = TrackLoader.CurveLengthBound(def.Points, def.Closed);
        // The length test is written as a negated "at most" so that a NaN bound is refused too;
        // "bound > MaxPathLength" is false for NaN and would let it through to the sampling. When
        // both the props and the points are over their limit, the message names the props.
        if (def.Points.Count > TrackLoader.MaxPoints || !(bound <= TrackLoader.MaxPathLength) || def.Props.Count > TrackLoader.MaxProps)
        {
            throw new TrackFormatException(def.FileName, def.Props.Count > TrackLoader.MaxProps ? "props" : "path.points",
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"asks for more than a track may have ({def.Points.Count} points, a path of up to {bound:0.##} units, {def.Props.Count} props)"));
        }

        var vp = VertexPath.WithSpacing(curve, VertexSpacing);
        // Both checks need the sampled path, the first for its real length and the second for its
        // vertices, so they come after sampling but still ahead of any scene object.
        TrackLoader.CheckAgainstLength(def, vp.Length, FinishRoom);
        CheckStaircaseClear(def, vp);

        var root = SceneObject.CreateTemplate($"Total_Path_{index}");
        // Switched off before the first component goes on, and still off when it is returned:
        // whoever clones the template has to activate the copy.
        root.SetActive(false);
        var holder = root.AddComponent<PathHolder>();
        holder.VertexSpacing = VertexSpacing;
        holder.Path = curve;
        var look = root.AddComponent<TrackLook>();
        look.SkyTop = def.SkyTop;
        look.SkyBottom = def.SkyBottom;
        look.TrackName = def.Name;
        // Night follows from the sky colour alone; a luminance of exactly NightSkyLuminance still
        // counts as day. The flag also decides further down whether lamps are built.
        look.Night = TrackLoader.Luminance(def.SkyTop) < TrackLook.NightSkyLuminance;

        var road = root.AddComponent<RoadMeshCreator>();
        road.pathCreator = holder;
        road.roadWidth = def.RoadWidth;
        road.thickness = def.Thickness;
        road.textureTiling = def.TextureTiling;
        road.roadMaterial = new Material(def.RoadColor, $"Road {index}");
        road.undersideMaterial = new Material(def.SideColor, $"Road Side {index}");
        road.meshHolder = GameArt.Empty("Road Mesh Holder", root.Node);
        road.buildCache = new RoadBuildCache();

        // The ground hangs from the lowest sampled vertex, so the road can't dip into it wherever
        // it goes. With a lowest point at y = -1 the ground lies at -1.7, and TrackLook then has
        // the camera hide what is below -1.75.
        var minY = float.MaxValue;
        foreach (var p in vp.Points)
        {
            minY = MathF.Min(minY, p.Y);
        }

        var groundY = minY - GroundDepth;
        look.GroundHeight = groundY;
        GameArt.Shape(Primitives.Plane, new Material(def.GroundColor, $"Ground {index}"), "Ground", root.Node, new Vector3(0f, groundY, 20f), new Vector3(30f, 1f, 30f));

        // One holder for the pillars, props, lamps and flag. It gets no position, so points on the
        // path can be used directly as local positions beneath it.
        var props = GameArt.Empty("Props", root.Node);
        props.AddComponent<PropGroup>();
        AddPillars(vp, props.Node, def, groundY);
        foreach (var prop in def.Props)
        {
            AddProp(vp, props.Node, prop, groundY);
        }

        if (look.Night)
        {
            AddLamps(vp, props.Node, def);
        }

        // The flag and the staircase have separate distances: the flag stands at FlagAt, while the
        // platforms start at FinishAt.
        AddFlag(vp, props.Node, def.FlagAt);
        var finish = GameArt.Empty("Finish", root.Node);
        road.WinPlatforms = finish;
        Place(vp, def.FinishAt, 0f, 0f, out var fPos, out var fRot);
        var forward = Vector3.Transform(Vector3.UnitZ, fRot);
        var right = Vector3.Transform(Vector3.UnitX, fRot);
        var content = GameArt.Empty("WinPlatformsContent", finish.Node, fPos);

        // The platforms step along the content's −x (forward) and rise along its +z (up); its +y runs to the left.
        var m = new Matrix4x4(
            -forward.X, -forward.Y, -forward.Z, 0f,
            -right.X, -right.Y, -right.Z, 0f,
            0f, 1f, 0f, 0f,
            0f, 0f, 0f, 1f);
        // Each matrix row is where one local axis ends up: x goes to -forward, y to -right, z to
        // up. Both minus signs are needed: forward × right is up, so the rows form a true
        // rotation, whereas flipping a single sign would make a mirror image, which no quaternion
        // can hold. The up row may be a plain (0, 1, 0) because Place gives a yaw-only rotation.
        content.Node.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        road.WinPlatformsContent = content;
        road.end_point = GameArt.Empty("end_point", finish.Node, fPos);

        // The road is built from the same sampling now, with the template: every level on this track takes it from the
        // cache instead of its first level building it while it loads.
        road.buildCache.Get(vp, road.roadWidth, road.thickness, road.flattenSurface);

        // The sampling made here is the one the holder would make (same curve, same spacing): the track's first level
        // takes it rather than sampling the whole track again.
        holder.OfferSampling(vp);
        return root;
    }

    /// <summary>
    /// The finish platforms are tall columns: no earlier stretch of road may pass under or through them, or the runner
    /// would end the level there.
    /// </summary>
    public static void CheckStaircaseClear(TrackDefinition def, VertexPath vp)
    {
        ArgumentNullException.ThrowIfNull(def);
        ArgumentNullException.ThrowIfNull(vp);
        // Sets up the staircase's own frame, with its origin at the finish and level forward and
        // right axes, so that each vertex can be tested with two dot products.
        Place(vp, def.FinishAt, 0f, 0f, out var origin, out var rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        for (var i = 0; i < vp.NumPoints; i++)
        {
            var d = vp.GetDistanceAtVertex(i);
            // Distances grow along the path, so the loop can end here. The last unit before the
            // finish must be left out because it leads straight into the staircase: a vertex 0.2
            // before the finish lies at about -0.2 along, inside the tested range, and would fail
            // every track.
            if (d >= def.FinishAt - 1f)
            {
                break;
            }

            var rel = vp.GetPoint(i) - origin;
            var along = Vector3.Dot(rel, forward);
            var side = Vector3.Dot(rel, right);
            // Height plays no part, since the columns block the road above and below as well. With
            // the finish at the origin heading along +Z, a vertex at (1, 5, 10) has along 10 and
            // side 1 and is refused in spite of its y of 5. The range of 35.5 stays just within
            // FinishRoom, so change the two together.
            if (along > -0.4f && along < 35.5f && MathF.Abs(side) < 1.3f)
            {
                throw new TrackFormatException(def.FileName, "finish.at",
                    $"the finish staircase at {def.FinishAt.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} stands over the road at distance {d.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}");
            }
        }
    }

    /// <summary>The point and yaw-only rotation at a distance, moved sideways and up.</summary>
    public static void Place(VertexPath vp, float distance, float offset, float height, out Vector3 position, out Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(vp);
        var p = vp.GetPointAtDistance(distance, EndOfPathInstruction.Stop);
        var dir = vp.GetDirectionAtDistance(distance, EndOfPathInstruction.Stop);
        // Slope is dropped so that props stand upright on ramps; only the heading remains.
        dir.Y = 0f;
        // A vertical stretch leaves no heading, and normalizing a zero vector would give NaN in
        // the position and rotation of whatever is placed there. World +Z stands in.
        if (dir.LengthSquared() < 1e-8f)
        {
            dir = Vector3.UnitZ;
        }

        dir = Vector3.Normalize(dir);
        rotation = EulerMath.LookRotation(dir, Vector3.UnitY);
        // Up × heading gives the runner's right. Heading along +X it is (0, 0, -1), so an offset
        // of 0.5 from (3, 0, 4) lands on (3, 0, 3.5). The height is added along world up, not
        // along the road's normal.
        var right = Vector3.Cross(Vector3.UnitY, dir);
        position = p + (right * offset) + new Vector3(0f, height, 0f);
    }

    /// <summary>
    /// Makes an empty object whose local +Z runs along the path and +X to the runner's right. The
    /// helpers give their parts in that frame, so they need no path maths of their own.
    /// </summary>
    private static SceneObject Anchor(VertexPath vp, Node parent, string name, float distance, float offset, float height)
    {
        Place(vp, distance, offset, height, out var pos, out var rot);
        var obj = GameArt.Empty(name, parent, pos);
        obj.Node.LocalRotation = rot;
        return obj;
    }

    private static void AddPillars(VertexPath vp, Node parent, TrackDefinition def, float groundY)
    {
        // A pillar every 4 units, clear of both ends: a path 12 long gets them at 1.5, 5.5 and
        // 9.5.
        for (var d = 1.5f; d < vp.Length - 1f; d += 4f)
        {
            Place(vp, d, 0f, 0f, out var pos, out var rot);
            var top = pos.Y - def.Thickness;
            var h = top - groundY;
            // Leaves out stumps and negative heights. At the road's lowest point h is GroundDepth
            // less the thickness, so a road thicker than 0.5 has no pillar there.
            if (h < 0.2f)
            {
                continue;
            }

            // Half the height serves as both the centre's rise and the Y scale, because the
            // cylinder is 2 units tall at scale 1. The pillar then reaches from the ground to the
            // road's underside.
            var pillar = GameArt.Cylinder(GameArt.Pillar, "Pillar", parent, new Vector3(pos.X, groundY + (h / 2f), pos.Z), new Vector3(0.22f, h / 2f, 0.22f));
            pillar.Node.LocalRotation = rot;
        }
    }

    /// <summary>Street lamps along a night road, alternating sides, each with a warm pool of light on the road.</summary>
    private static void AddLamps(VertexPath vp, Node parent, TrackDefinition def)
    {
        var side = 1;
        // With the finish at 20 the lamps stand at 4 (right), 9 (left) and 14 (right); 19 is no
        // longer below 19.
        for (var d = 4f; d < def.FinishAt - 1f; d += 5f)
        {
            // Both sides get the same rotation, so a lamp isn't turned to face the road. The parts
            // below use -side in x instead, which puts arm, bulb and light pool on the road side
            // of the pole.
            var lamp = Anchor(vp, parent, "Street Lamp", d, side * (def.RoadWidth + 0.12f), 0f);
            GameArt.Cylinder(GameArt.DarkMetal, "Pole", lamp.Node, new Vector3(0f, 0.45f, 0f), new Vector3(0.04f, 0.45f, 0.04f));
            GameArt.Cube(GameArt.DarkMetal, "Arm", lamp.Node, new Vector3(-side * 0.12f, 0.9f, 0f), new Vector3(0.26f, 0.03f, 0.04f));
            GameArt.Sphere(GameArt.LampBulb, "Bulb", lamp.Node, new Vector3(-side * 0.24f, 0.86f, 0f), new Vector3(0.11f));
            GameArt.Shape(GameArt.ShadowMesh, GameArt.LampGlow, "Light Pool", lamp.Node, new Vector3(-side * 0.3f, 0.012f, 0f), new Vector3(0.09f, 1f, 0.12f));
            side = -side;
        }
    }

    private static void AddFlag(VertexPath vp, Node parent, float at)
    {
        var flag = Anchor(vp, parent, "Finish Flag", at, 0f, 0f);
        flag.Tag = PlayerControler.ComplateFlagTag;
        flag.AddComponent<FinishFlag>();
        // The trigger is 1.1 wide between posts at ±0.6 and rises from the road to 1.4. Its centre
        // is lifted by half its height because the anchor lies on the road surface.
        var trigger = flag.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.1f, 1.4f, 0.3f);
        trigger.Center = new Vector3(0f, 0.7f, 0f);
        GameArt.Cylinder(GameArt.White, "Post L", flag.Node, new Vector3(-0.6f, 0.6f, 0f), new Vector3(0.06f, 0.6f, 0.06f));
        GameArt.Cylinder(GameArt.White, "Post R", flag.Node, new Vector3(0.6f, 0.6f, 0f), new Vector3(0.06f, 0.6f, 0.06f));
        for (var i = 0; i < 8; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                // Column plus row decides the colour, which gives the chequered pattern. Eight
                // squares of 0.15 make 1.2, exactly the distance between the posts, so the first
                // centre is at -0.6 + 0.075 = -0.525.
                var dark = ((i + j) % 2) == 0;
                GameArt.Cube(dark ? GameArt.Flag : GameArt.White, "Check", flag.Node, new Vector3(-0.525f + (i * 0.15f), 1.1f + (j * 0.15f), 0f), new Vector3(0.15f, 0.15f, 0.03f));
            }
        }
    }

    /// <summary>
    /// Picks the builder for a prop by its kind. Tree, Rock and Windmill also take the ground's
    /// height because they stand on the ground; the others are set at a height over the road.
    /// </summary>
    private static void AddProp(VertexPath vp, Node parent, TrackProp prop, float groundY)
    {
        switch (prop.Kind)
        {
            case TrackPropKind.Plank:
                AddPlankPickup(vp, parent, prop);
                break;
            case TrackPropKind.Coin:
                AddCoin(vp, parent, prop);
                break;
            case TrackPropKind.Wall:
            case TrackPropKind.Block:
                AddClimbable(vp, parent, prop);
                break;
            case TrackPropKind.Spikes:
                AddSpikes(vp, parent, prop);
                break;
            case TrackPropKind.Pool:
                AddPool(vp, parent, prop);
                break;
            case TrackPropKind.Sweeper:
                AddSweeper(vp, parent, prop);
                break;
            case TrackPropKind.Saw:
                AddSaw(vp, parent, prop);
                break;
            case TrackPropKind.Tree:
                AddTree(vp, parent, prop, groundY);
                break;
            case TrackPropKind.Rock:
                AddRock(vp, parent, prop, groundY);
                break;
            case TrackPropKind.Windmill:
                AddWindmill(vp, parent, prop, groundY);
                break;
        }
    }

    private static void AddPlankPickup(VertexPath vp, Node parent, TrackProp prop)
    {
        var root = Anchor(vp, parent, "Plank Pickup", prop.At, prop.Offset, prop.Height);
        root.Tag = PlayerControler.StairTag;
        // The pickup's worth is the full Count, whatever the number of planks drawn below.
        root.AddComponent<StairHandler>().TotalStair = prop.Count;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.6f, 0.45f, 0.4f);
        trigger.Center = new Vector3(0f, 0.22f, 0f);
        SmallShadow(root.Node, 0f, 0.5f);
        // Bobbing and turning sit on two nested nodes, so that the Mover and the Rotator each
        // drive a transform of their own. The tag and trigger are on the root above them and stay
        // still.
        var spinner = GameArt.Empty("Planks", Bob("Bob", root.Node, new Vector3(0f, 0.05f, 0f), 0.05f, 0.9f).Node);
        Spin(spinner, 4f);
        // A pickup of 20 planks shows 8. The cap keeps the drawn stack inside the trigger: its top
        // is at about 0.38, or 0.43 at the height of its bob, and the trigger ends at 0.445. Raise
        // one only with the other.
        var shown = Math.Min(prop.Count, 8);
        for (var i = 0; i < shown; i++)
        {
            GameArt.Cube(i % 2 == 0 ? GameArt.Plank : GameArt.PlankDark, "Plank", spinner.Node, new Vector3(0f, 0.02f + (i * 0.042f), 0f), new Vector3(0.34f, 0.035f, 0.12f), new Vector3(0f, i * 12f, 0f));
        }
    }

    // Pickups and coins bob up and down, each from its own point of the cycle so that a line of them ripples
    // rather than moving in step; the trigger stays put on the road.
    private static SceneObject Bob(string name, Node parent, Vector3 local, float height, float seconds)
    {
        var bob = GameArt.Empty(name, parent, local);
        var mover = bob.AddComponent<Mover>();
        mover.IsLocal = true;
        // The height is added to the starting offset. As an absolute target it would pull every
        // bob towards the middle of its parent, and the three lava bubbles would meet at one spot.
        mover.IsRelative = true;
        mover.FinalPosition = new Vector3(0f, height, 0f);
        mover.Duration = seconds;
        mover.Ease = Ease.InOutSine;
        mover.LoopType = LoopType.Yoyo;
        mover.LoopCount = -1;
        mover.RandomStartTime = true;
        mover.PlayOnEnable = true;
        return bob;
    }

    // One full turn about the vertical every <paramref name="seconds"/>, for as long as the prop is there.
    private static void Spin(SceneObject spinner, float seconds)
    {
        var rotator = spinner.AddComponent<Rotator>();
        rotator.IsLocal = true;
        rotator.FinalLocalRotation = new Vector3(0f, 360f, 0f);
        rotator.Duration = seconds;
        // Each turn carries on from the last, so the spin keeps its direction; a Yoyo loop as in
        // Bob would turn it back every time.
        rotator.LoopType = LoopType.Incremental;
        rotator.LoopCount = -1;
        rotator.RandomStartTime = true;
        rotator.PlayOnEnable = true;
    }

    private static void AddCoin(VertexPath vp, Node parent, TrackProp prop)
    {
        // The root is the coin's centre, 0.22 above its surface, so the trigger of radius 0.17
        // needs no centre of its own.
        var root = Anchor(vp, parent, "Coin", prop.At, prop.Offset, prop.Height + 0.22f);
        root.Tag = PlayerControler.CoinTag;
        root.AddComponent<CoinHandler>();
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.17f;
        // The -0.22 takes back the lift given to the root, which lays the shadow 0.01 above the
        // surface.
        SmallShadow(root.Node, -0.22f, 0.26f);
        var spinner = GameArt.Empty("Spin", Bob("Bob", root.Node, Vector3.Zero, 0.06f, 0.7f).Node);
        Spin(spinner, 2f);
        // Tipped 90° about X so that the coin stands on edge, its flat faces looking along the
        // path before the spin turns them.
        GameArt.Cylinder(GameArt.Coin, "Coin Face", spinner.Node, Vector3.Zero, new Vector3(0.24f, 0.018f, 0.24f), new Vector3(90f, 0f, 0f));
    }

    /// <summary>A soft shadow on the surface a pickup floats over, <paramref name="drop"/> below its root.</summary>
    private static void SmallShadow(Node parent, float drop, float width) =>
        GameArt.Shape(GameArt.ShadowMesh, GameArt.Shadow, "Shadow", parent, new Vector3(0f, drop + 0.01f, 0f), new Vector3(width / 10f, 1f, width / 10f));

    /// <summary>
    /// Builds walls and blocks alike; only the object's name differs. At Size 0.5 the deadly body
    /// fills 0 to 0.46, the top slab 0.46 to 0.5, and the "Block" trigger 0.5 to 0.74.
    /// </summary>
    private static void AddClimbable(VertexPath vp, Node parent, TrackProp prop)
    {
        var length = prop.Length;
        var h = prop.Size;
        // At marks the near edge, while the boxes are centred on their anchor, so the anchor moves
        // on by half the length: At 10 with Length 2 is centred at 11. Spikes and pools do the
        // same.
        var root = Anchor(vp, parent, prop.Kind == TrackPropKind.Wall ? "Wall" : "Block", prop.At + (length / 2f), prop.Offset, prop.Height);
        var body = GameArt.Cube(GameArt.WallBody, "Body", root.Node, new Vector3(0f, (h - 0.04f) / 2f, 0f), new Vector3(HazardWidth, h - 0.04f, length));
        body.Tag = PlayerControler.DieTag;
        body.AddComponent<HazardCause>().Cause = eLossCause.Wall;
        body.AddComponent<BoxCollider>();
        // The slab has its own collider and no Die tag. It covers the body from above, so a runner
        // standing on top touches the slab and not the deadly part.
        var top = GameArt.Cube(GameArt.WallTop, "Top", root.Node, new Vector3(0f, h - 0.02f, 0f), new Vector3(HazardWidth, 0.04f, length));
        top.AddComponent<BoxCollider>();
        var block = GameArt.Empty("Block Top", root.Node, new Vector3(0f, h + 0.12f, 0f));
        block.Tag = PlayerControler.BlockTag;
        var trigger = block.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(HazardWidth, 0.24f, length);
        for (var s = -1; s <= 1; s += 2)
        {
            // The whole deadly face, in the wall's colour unless the player asked for clear hazards.
            GameArt.Cube(HazardLook.DeadlyFace, "Deadly Face", root.Node, new Vector3(0f, (h - 0.04f) / 2f, -s * ((length / 2f) + 0.001f)), new Vector3(HazardWidth * 0.99f, h - 0.06f, 0.002f));
            // Lies 0.001 further out than the deadly face, which itself lies 0.001 off the body,
            // so that the surfaces don't flicker through each other. The loop dresses the near and
            // the far end alike.
            GameArt.Cube(GameArt.Hazard, "Stripe", root.Node, new Vector3(0f, h * 0.45f, -s * ((length / 2f) + 0.002f)), new Vector3(HazardWidth * 0.98f, 0.06f, 0.005f));
        }
    }

    private static void AddSpikes(VertexPath vp, Node parent, TrackProp prop)
    {
        var length = prop.Length;
        var root = Anchor(vp, parent, "Spikes", prop.At + (length / 2f), prop.Offset, prop.Height);
        root.Tag = PlayerControler.DieTag;
        root.AddComponent<HazardCause>().Cause = eLossCause.Spikes;
        // One low box stands for the whole strip; the spikes drawn below get no colliders. It is
        // 0.80 wide, a little narrower than the base.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(HazardWidth - 0.06f, 0.12f, length);
        box.Center = new Vector3(0f, 0.06f, 0f);
        GameArt.Cube(HazardLook.SpikeBase, "Base", root.Node, new Vector3(0f, 0.012f, 0f), new Vector3(HazardWidth - 0.04f, 0.024f, length));
        // Rows are about 0.17 apart, and at least two. Length 1 gives 5.88, rounded to 6; length
        // 0.2 gives 1, raised to 2.
        var along = Math.Max(2, (int)MathF.Round(length / 0.17f));
        const int across = 5;
        for (var i = 0; i < along; i++)
        {
            for (var j = 0; j < across; j++)
            {
                var x = -0.32f + (j * 0.16f);
                // Half a step in from the edge, so the rows are spread evenly and stay inside the
                // strip: 6 rows over length 1 run from -0.417 to 0.417.
                var z = -(length / 2f) + ((i + 0.5f) * (length / along));
                GameArt.Shape(GameArt.Pyramid, GameArt.Metal, "Spike", root.Node, new Vector3(x, 0.02f, z), new Vector3(0.11f, 0.14f, 0.11f));
            }
        }
    }

    private static void AddPool(VertexPath vp, Node parent, TrackProp prop)
    {
        var length = prop.Length;
        var root = Anchor(vp, parent, "Lava Pool", prop.At + (length / 2f), prop.Offset, prop.Height);
        root.Tag = PlayerControler.DieTag;
        root.AddComponent<HazardCause>().Cause = eLossCause.Lava;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(HazardWidth - 0.06f, 0.06f, length);
        box.Center = new Vector3(0f, 0.03f, 0f);
        var lava = GameArt.Cube(GameArt.Lava, "Lava", root.Node, new Vector3(0f, 0.02f, 0f), new Vector3(HazardWidth - 0.06f, 0.04f, length - 0.04f));

        // It flows: the hot texture scrolls along the pool, and the pool's glow breathes.
        var flow = lava.AddComponent<UVPanner>();
        flow.AnimationSpeed = 1f;
        flow.UVPanDirection = new Vector2(0.05f, 0.35f);
        // Repeats the texture once per 0.8 units so that it isn't stretched on long pools: length
        // 2.4 gives 3 repeats. Pools shorter than 0.8 keep one whole repeat.
        flow.UVScale = new Vector2(1f, MathF.Max(1f, length / 0.8f));
        root.AddComponent<LavaGlow>();
        GameArt.Cube(GameArt.LavaRim, "Rim L", root.Node, new Vector3(-(HazardWidth / 2f), 0.03f, 0f), new Vector3(0.05f, 0.06f, length));
        GameArt.Cube(GameArt.LavaRim, "Rim R", root.Node, new Vector3(HazardWidth / 2f, 0.03f, 0f), new Vector3(0.05f, 0.06f, length));
        // The bubbles lie on a diagonal, at a third of the length before the middle, at the middle
        // and a third after it. Their durations of 0.6, 0.75 and 0.9 differ, so they don't fall
        // into step.
        for (var i = 0; i < 3; i++)
        {
            var bubble = Bob("Bubble Bob", root.Node, new Vector3(-0.2f + (i * 0.2f), 0.02f, -(length / 3f) + (i * length / 3f)), 0.05f, 0.6f + (i * 0.15f));
            GameArt.Sphere(GameArt.LavaBubble, "Bubble", bubble.Node, Vector3.Zero, new Vector3(0.08f));
        }
    }

    private static void AddSweeper(VertexPath vp, Node parent, TrackProp prop)
    {
        var r = prop.Size;
        var root = Anchor(vp, parent, "Sweeper", prop.At, prop.Offset, prop.Height);
        // The cause is stored once on the root, above the two parts that carry the Die tag, the
        // post and the blade.
        root.AddComponent<HazardCause>().Cause = eLossCause.Sweeper;
        var post = GameArt.Cylinder(GameArt.DarkMetal, "Post", root.Node, new Vector3(0f, 0.1f, 0f), new Vector3(0.1f, 0.1f, 0.1f));
        post.Tag = PlayerControler.DieTag;
        var postBox = post.AddComponent<BoxCollider>();
        // The size is in the post's own scaled space. A cylinder is 2 units tall at scale 1, so a
        // Y of 2 covers it fully: 0.2 high in the track, from the road up.
        postBox.Size = new Vector3(1f, 2f, 1f);
        var spinner = GameArt.Empty("Spinner", root.Node, new Vector3(0f, 0.12f, 0f));
        var spin = spinner.AddComponent<ObjRotate>();
        spin.dir = new Vector3(0f, 1f, 0f);
        spin.Speed = prop.Speed;
        spin.Is_hardle = true;
        // Size is the reach from the post, so the bar is twice as long: Size 0.4 makes a blade of
        // 0.8. Its collider is on the bar itself and turns with the spinner.
        var bar = GameArt.Cube(GameArt.Hazard, "Blade", spinner.Node, Vector3.Zero, new Vector3(2f * r, 0.07f, 0.07f));
        bar.Tag = PlayerControler.DieTag;
        bar.AddComponent<BoxCollider>();
        // A child of the scaled bar, so these are fractions of it: 0.3 of its length, and 1.05 of
        // its thickness to show through on all sides.
        GameArt.Cube(GameArt.HazardStripe, "Blade Stripe", bar.Node, new Vector3(0f, 0f, 0f), new Vector3(0.3f, 1.05f, 1.05f));
    }

    private static void AddSaw(VertexPath vp, Node parent, TrackProp prop)
    {
        var r = prop.Size;
        var root = Anchor(vp, parent, "Saw", prop.At, prop.Offset, prop.Height);
        root.AddComponent<HazardCause>().Cause = eLossCause.Saw;
        var guard = GameArt.Empty("Saw Guard", root.Node, new Vector3(0f, r * 0.45f, 0f));
        guard.Tag = PlayerControler.DieTag;
        var box = guard.AddComponent<BoxCollider>();
        // A single still box guards both blades, which have no colliders. With Size 0.5 it is 0.45
        // high, starting at the road, and 0.85 deep.
        box.Size = new Vector3(HazardWidth - 0.1f, r * 0.9f, 1.7f * r);
        // Two blades side by side across the road, standing face-on to the runner (and the camera behind it), spinning
        // opposite ways out of a dark slot: seen from behind they read as saws, not as thin poles.
        GameArt.Cube(GameArt.DarkMetal, "Slot", root.Node, new Vector3(0f, 0.004f, 0f), new Vector3(HazardWidth, 0.008f, 0.16f));
        // The discs are centred at road height, so this is also how far they rise above it, level
        // with the top of the guard box.
        var discRadius = r * 0.9f;
        for (var k = -1; k <= 1; k += 2)
        {
            // The tilt of 90° lays the disc's axis along the path. Larger discs overlap when seen
            // from the front, so the centres are also set 0.06 apart along the path, more than a
            // disc's thickness of 0.04, and the discs don't cut into each other.
            var spinner = GameArt.Empty("Spinner", root.Node, new Vector3(k * 0.19f, 0f, k * 0.03f), new Vector3(90f, 0f, 0f));
            var spin = spinner.AddComponent<ObjRotate>();
            spin.dir = new Vector3(0f, 1f, 0f);
            spin.Speed = prop.Speed * k;
            spin.Is_hardle = true;
            var disc = GameArt.Cylinder(GameArt.Metal, "Saw Disc", spinner.Node, Vector3.Zero, new Vector3(2f * discRadius, 0.02f, 2f * discRadius));
            GameArt.Cylinder(GameArt.DarkMetal, "Hub", disc.Node, Vector3.Zero, new Vector3(0.3f, 1.6f, 0.3f));
            for (var t = 0; t < 10; t++)
            {
                // Ten teeth, 36° apart. The radius of 0.5 is the rim in the disc's own space,
                // whatever its real size.
                var a = t * 36f * EulerMath.Deg2Rad;
                // A positive yaw turns +X towards -Z, against the direction of the angle above,
                // hence the minus sign; the extra 45° points a corner outwards. Tooth 1 sits at
                // (0.405, 0, 0.294) with a yaw of 9°.
                GameArt.Cube(GameArt.Hazard, "Tooth", disc.Node, new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f), new Vector3(0.14f, 1.3f, 0.14f), new Vector3(0f, (-t * 36f) + 45f, 0f));
            }

            // A stripe across the disc makes the turning plain to see.
            GameArt.Cube(GameArt.Hazard, "Stripe", disc.Node, Vector3.Zero, new Vector3(0.9f, 1.2f, 0.09f));
        }
    }

    private static void AddTree(VertexPath vp, Node parent, TrackProp prop, float groundY)
    {
        Place(vp, prop.At, prop.Offset, 0f, out var pos, out _);
        var s = prop.Size;
        // Only x and z come from the path; y is the ground, and the prop's Height isn't used. The
        // yaw comes from the distance, so neighbouring trees differ yet a track looks the same
        // each time it is built: At 10 gives 370°, the same as 10°.
        var root = GameArt.Empty("Tree", parent, new Vector3(pos.X, groundY, pos.Z), new Vector3(0f, prop.At * 37f, 0f));
        root.Node.LocalScale = new Vector3(s);
        GameArt.Cylinder(GameArt.Trunk, "Trunk", root.Node, new Vector3(0f, 0.4f, 0f), new Vector3(0.16f, 0.4f, 0.16f));
        GameArt.Sphere(GameArt.Leaves, "Crown", root.Node, new Vector3(0f, 1.05f, 0f), new Vector3(0.85f, 0.8f, 0.85f));
        GameArt.Sphere(GameArt.LeavesLight, "Crown Top", root.Node, new Vector3(0.1f, 1.4f, 0.05f), new Vector3(0.5f));
    }

    private static void AddRock(VertexPath vp, Node parent, TrackProp prop, float groundY)
    {
        Place(vp, prop.At, prop.Offset, 0f, out var pos, out _);
        var s = prop.Size;
        var root = GameArt.Empty("Rock", parent, new Vector3(pos.X, groundY, pos.Z), new Vector3(0f, prop.At * 53f, 0f));
        // For rocks, trees and windmills Size is a plain scale factor, with the parts below given
        // for a Size of 1.
        root.Node.LocalScale = new Vector3(s);
        GameArt.Sphere(GameArt.Rock, "Stone", root.Node, new Vector3(0f, 0.12f, 0f), new Vector3(0.55f, 0.35f, 0.45f));
        GameArt.Sphere(GameArt.Rock, "Pebble", root.Node, new Vector3(0.3f, 0.06f, 0.15f), new Vector3(0.22f, 0.16f, 0.2f));
    }

    private static void AddWindmill(VertexPath vp, Node parent, TrackProp prop, float groundY)
    {
        Place(vp, prop.At, prop.Offset, 0f, out var pos, out var rot);
        var s = prop.Size;
        var root = GameArt.Empty("Windmill", parent, new Vector3(pos.X, groundY, pos.Z));
        // Unlike trees and rocks, a windmill takes the path's heading. Its blades sit at z = -0.3,
        // on the side the runner comes from.
        root.Node.LocalRotation = rot;
        root.Node.LocalScale = new Vector3(s);
        GameArt.Cylinder(GameArt.White, "Tower", root.Node, new Vector3(0f, 1.1f, 0f), new Vector3(0.35f, 1.1f, 0.35f));
        GameArt.Cube(s_WindmillRoof, "Roof", root.Node, new Vector3(0f, 2.3f, 0f), new Vector3(0.45f, 0.25f, 0.45f), new Vector3(0f, 45f, 0f));
        var spinner = GameArt.Empty("Blades", root.Node, new Vector3(0f, 2.1f, -0.3f));
        var spin = spinner.AddComponent<ObjRotate>();
        spin.dir = new Vector3(0f, 0f, 1f);
        spin.Speed = prop.Speed;
        for (var i = 0; i < 4; i++)
        {
            // Turning an empty arm about the hub lets all four sails share one local position,
            // each reaching from 0.05 to 1.05 out from the centre.
            var arm = GameArt.Empty("Arm", spinner.Node, Vector3.Zero, new Vector3(0f, 0f, i * 90f));
            GameArt.Cube(GameArt.Pillar, "Sail", arm.Node, new Vector3(0f, 0.55f, 0f), new Vector3(0.16f, 1f, 0.02f));
        }
    }
}
