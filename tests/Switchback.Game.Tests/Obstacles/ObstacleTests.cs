/*
 * Places obstacles on one fixed slot of a seeded road world and checks their placement, random
 * draws, motions and reuse after being switched off. A test opens a world first, builds an
 * obstacle through Make or Stepped, calls SetupInfo to place it and start its motion, then
 * advances frames with StepUntil or Step. Frames last 1/60 s, so the expected frame counts are
 * durations times 60, with a frame or so of slack. Switching the scene object off plays the part
 * of returning it to the pool, and a later SetupInfo that of taking it out again.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Tests.Road;

namespace Switchback.Game.Tests.Obstacles;

public class ObstacleTests
{
    /// <summary>
    /// Local Y scale that Make gives each part, and so the height a fully raised part must return
    /// to.
    /// </summary>
    const float FullHeight = 2f;

    /// <summary>
    /// With a road 3 wide and obstacles 0.5 wide, the sideways limits come out at -1 and 1. The
    /// 0.25 thickness is also the lift the placement tests expect along the slot's up axis.
    /// </summary>
    static RoadWorld World(int seed) => new(seed, roadAmount: 0, configure: m => m.roadSize = new Vector3(3f, 0.25f, 0f));

    // A slot on a climbing, banked bend: the road's axes are not the world's.
    static readonly Quaternion SlotRotation = MathX.Euler(12f, 40f, 8f);

    /// <summary>
    /// Up and right are the world axes turned by the slot's rotation, so a placement that used
    /// world axes would miss the expected position.
    /// </summary>
    static ObjectInfo Slot => new(new Vector3(5f, -2f, 1f), Vector3.Transform(Vector3.UnitY, SlotRotation),
        Vector3.Transform(Vector3.UnitX, SlotRotation), SlotRotation);

    /// <summary>
    /// Builds a controller with the given number of trigger parts as children. The timing ranges
    /// have equal ends, which fixes the draws: 0.25 s to grow or sink, 0.5 s between, sweep speed 2
    /// and a sweep pause of 0.25 s. Tests that need real randomness widen the ranges before
    /// SetupInfo.
    /// </summary>
    static Obstacle Make(ObstacleState state, int parts = 1, bool stepped = false)
    {
        var template = new ObjectTemplate("Block", o =>
        {
            for (var i = 0; i < parts; i++)
            {
                var part = new SceneObject($"Part {i}", o.Transform);
                part.Transform.LocalScale = new Vector3(0.5f, FullHeight, 0.5f);
                part.AddComponent<BoxCollider>().IsTrigger = true;
            }

            var controller = stepped ? o.AddComponent<SteppedObstacleGroup>() : o.AddComponent<Obstacle>();
            controller.currentState = state;
            controller.totalWidth = 0.5f;
            controller.timeRandScale = new Vector2(0.25f, 0.25f);
            controller.timeDelayRandScale = new Vector2(0.5f, 0.5f);
            controller.speedRandMoveHor = new Vector2(2f, 2f);
            controller.timeDelayRandMoveHor = new Vector2(0.25f, 0.25f);
        });
        return template.Instantiate().GetComponent<Obstacle>()!;
    }

    /// <summary>
    /// Motions scale the child parts, not the obstacle itself, so height is read from a child's
    /// local scale.
    /// </summary>
    static float Height(Obstacle o, int part = 0) => o.Transform.GetChild(part).LocalScale.Y;

    static bool ColliderOn(Obstacle o, int part = 0) => o.Transform.GetChild(part).SceneObject.GetComponent<Collider>()!.Enabled;

    /// <summary>
    /// Steps before it tests, so the smallest result is 1 even if the condition already held. With
    /// max 1 it works as an assertion that the condition holds after exactly one more frame;
    /// running out of frames throws and fails the test.
    /// </summary>
    static int StepUntil(RoadWorld world, Func<bool> done, int max = 600)
    {
        for (var frames = 1; frames <= max; frames++)
        {
            world.Step();
            if (done())
            {
                return frames;
            }
        }

        throw new Xunit.Sdk.XunitException("condition never met");
    }

    [Fact]
    public void PlacementStandsAcrossTheRoadAboveTheSlot()
    {
        using var world = World(60);
        var obstacle = Make(ObstacleState.Stand);
        obstacle.randomPosition = true;
        obstacle.SetupInfo(Slot);

        // The limits keep the whole width on the road: half of 3 is 1.5, less the obstacle's 0.5,
        // leaves 1 on either side.
        Assert.Equal(0.5f - 1.5f, obstacle.minPosX);
        Assert.Equal(1.5f - 0.5f, obstacle.maxPosX);
        Assert.InRange(obstacle.curHorValue, obstacle.minPosX, obstacle.maxPosX);
        var expected = Slot.position + Slot.vectorUp * 0.25f + Slot.vectorRight * obstacle.curHorValue;
        Approx.Equal(expected, obstacle.Transform.Position, 1e-5f);
        Assert.Equal(SlotRotation, obstacle.Transform.Rotation);
        Assert.Equal(1, obstacle.numberChild);
        Assert.Single(obstacle.listCollider);
        Assert.Equal(0.25f, obstacle.timeScale);

        // Without randomPosition the drawn offset is left out of the position, and the obstacle
        // stands on the road's middle line.
        var centred = Make(ObstacleState.Stand);
        centred.SetupInfo(Slot);
        Approx.Equal(Slot.position + Slot.vectorUp * 0.25f, centred.Transform.Position, 1e-5f);
    }

    [Fact]
    public void EachTimingIsDrawnAcrossItsOwnRange()
    {
        using var world = World(59);
        var obstacle = Make(ObstacleState.Stand);
        // The four ranges do not overlap, so a timing drawn from another one's range would fall
        // outside its own and fail.
        obstacle.timeRandScale = new Vector2(0.2f, 0.3f);
        obstacle.timeDelayRandScale = new Vector2(0.5f, 0.9f);
        obstacle.speedRandMoveHor = new Vector2(1f, 3f);
        obstacle.timeDelayRandMoveHor = new Vector2(4f, 6f);
        var drawn = new List<float>[4];
        for (var k = 0; k < 4; k++)
        {
            drawn[k] = [];
        }

        // Placing the same obstacle again draws afresh, so one instance yields 200 samples of each
        // timing.
        for (var i = 0; i < 200; i++)
        {
            obstacle.SetupInfo(Slot);
            drawn[0].Add(obstacle.timeScale);
            drawn[1].Add(obstacle.timeDelayScale);
            drawn[2].Add(obstacle.speedMoveHor);
            drawn[3].Add(obstacle.timeDelayMoveHor);
        }

        (string Name, Vector2 Range)[] ranges =
        [
            ("grow time", obstacle.timeRandScale), ("grow pause", obstacle.timeDelayRandScale),
            ("sweep speed", obstacle.speedRandMoveHor), ("sweep pause", obstacle.timeDelayRandMoveHor),
        ];
        for (var k = 0; k < 4; k++)
        {
            var (name, range) = ranges[k];
            var width = range.Y - range.X;
            Assert.True(drawn[k].Min() >= range.X && drawn[k].Max() <= range.Y, $"a {name} outside [{range.X}, {range.Y}]: {drawn[k].Min()}..{drawn[k].Max()}");
            // The extremes must reach the outer quarters. For the sweep pause, 4 to 6, the
            // smallest draw must be under 4.5 and the largest over 5.5, which a constant or a
            // narrowed range cannot satisfy.
            Assert.True(drawn[k].Min() < range.X + width / 4f && drawn[k].Max() > range.Y - width / 4f,
                $"the {name}s {drawn[k].Min()}..{drawn[k].Max()} do not spread across [{range.X}, {range.Y}]");
        }
    }

    [Fact]
    public void RandomStateChoosesEachMotionAboutAQuarterOfTheTime()
    {
        using var world = World(61);
        var obstacle = Make(ObstacleState.Random);
        // Indexed 1 to 4 by the motion observed; slot 0 stays unused.
        var counts = new int[5];
        for (var i = 0; i < 800; i++)
        {
            // The previous round ended with the object switched off, so it has to be active again
            // before it is placed.
            obstacle.SceneObject.SetActive(true);
            obstacle.SetupInfo(Slot);
            var ver = obstacle.moveVerSequence.IsRunning;
            var hor = obstacle.moveHorizontalSequence.IsRunning;
            // The drawn state is not exposed, so it is inferred from which sequences run: neither
            // means standing, one means vertical or horizontal, both means the combined motion.
            counts[(ver, hor) switch { (false, false) => 1, (true, false) => 2, (false, true) => 3, _ => 4 }]++;
            obstacle.SceneObject.SetActive(false); // back to the pool: its motions stop
        }

        // The draw must not overwrite the configured state, or later placements would repeat the
        // first result instead of drawing again.
        Assert.Equal(ObstacleState.Random, obstacle.currentState);
        for (var state = 1; state <= 4; state++)
        {
            // An even draw gives 200 of 800 for each motion; 50 either way allows for chance.
            Assert.InRange(counts[state], 150, 250);
        }
    }

    [Fact]
    public void FirstGrowSwitchesCollidersOnBeforeTheHeight()
    {
        // Find a seed whose first state is down, so the first motion is a grow.
        for (var seed = 0; seed < 20; seed++)
        {
            using var world = World(seed);
            var obstacle = Make(ObstacleState.MoveVertical);
            obstacle.SetupInfo(Slot);
            // Switched off by hand, so that finding the colliders on after the next step proves
            // the grow itself switched them on.
            obstacle.ChangeColliderState(false);
            world.Step();
            if (obstacle.isScaleUp)
            {
                continue;
            }

            Assert.True(ColliderOn(obstacle));
            // One frame is 1/15 of a 0.25 s grow, about 0.13 of the full 2, which separates a part
            // that has begun to rise from one that jumped to full height.
            Assert.InRange(Height(obstacle), 0.01f, 0.2f * FullHeight);

            // Up after the grow (0.25 s, a frame and 14 more), colliders still on; held 0.5 s; off only
            // once the following sink (0.25 s) has ended.
            Assert.InRange(StepUntil(world, () => Height(obstacle) == FullHeight), 14, 15);
            // The flag may change one frame after the height arrives, so a single extra step is
            // allowed before the state is checked.
            StepUntil(world, () => obstacle.isScaleUp, max: 1);
            Assert.True(ColliderOn(obstacle));
            Assert.InRange(StepUntil(world, () => Height(obstacle) < FullHeight), 30, 32);
            Assert.True(ColliderOn(obstacle));
            Assert.InRange(StepUntil(world, () => Height(obstacle) == 0f), 14, 15);
            StepUntil(world, () => !obstacle.isScaleUp, max: 1);
            Assert.False(ColliderOn(obstacle));
            return;
        }

        // Reached when all 20 seeds were skipped; without it the test would pass having checked
        // nothing.
        Assert.Fail("no seed started down");
    }

    [Fact]
    public void AFirstDrawOfUpStandsWholeThenSinks()
    {
        for (var seed = 0; seed < 20; seed++)
        {
            using var world = World(seed);
            var obstacle = Make(ObstacleState.MoveVertical);
            obstacle.SetupInfo(Slot);
            world.Step();
            if (!obstacle.isScaleUp)
            {
                continue;
            }

            // One frame into the sink about 14/15 of the height is left, roughly 1.87. The upper
            // bound excludes an obstacle that is still waiting at full height.
            Assert.InRange(Height(obstacle), 0.8f * FullHeight, FullHeight - 0.01f);
            Assert.True(ColliderOn(obstacle));
            // The sink takes 15 frames and one has already been spent, so about 14 remain.
            Assert.InRange(StepUntil(world, () => Height(obstacle) == 0f), 13, 15);
            StepUntil(world, () => !obstacle.isScaleUp, max: 1);
            Assert.False(ColliderOn(obstacle), "a sunk part still has its collider on");
            return;
        }

        Assert.Fail("no seed started up");
    }

    [Fact]
    public void OnTheDailyRoadAnObstacleDrawsFromItsPiecesStreamAndLeavesTheGlobalOneAlone()
    {
        using var world = World(58);
        var obstacle = Make(ObstacleState.Stand);
        // A range with distinct ends makes the grow time depend on the draw; with Make's equal
        // ends it would be 0.25 from any stream.
        obstacle.timeRandScale = new Vector2(0.2f, 0.3f);
        (float, float) Drawn() => (obstacle.timeScale, obstacle.curHorValue);

        Rng.Seed(5);
        var globalNext = Rng.Value;
        Rng.Seed(5);
        obstacle.SetupInfo(Slot, new RandomStream(1));
        var first = Drawn();
        // The global sequence was reseeded just before placement, so its next value equals the
        // first one only if SetupInfo took nothing from it.
        Assert.Equal(globalNext, Rng.Value);

        obstacle.SetupInfo(Slot, new RandomStream(1));
        Assert.Equal(first, Drawn());
        obstacle.SetupInfo(Slot, new RandomStream(2));
        Assert.NotEqual(first, Drawn());

        // Placed on a normal road afterwards, it draws from the global sequence again.
        Rng.Seed(5);
        obstacle.SetupInfo(Slot);
        // The mirror of the check above: a placement without a stream must advance the global
        // sequence, so the next value is no longer the first.
        Assert.NotEqual(globalNext, Rng.Value);
    }

    [Fact]
    public void ReusedObstacleGrowsToItsTrueHeight()
    {
        using var world = World(62);
        var obstacle = Make(ObstacleState.MoveVertical);
        obstacle.SetupInfo(Slot);
        // Stops well away from both ends, so the height left behind is neither zero nor full and
        // the reuse below is a real test.
        StepUntil(world, () => Height(obstacle) is > 0.2f and < 1.6f);

        // Returned mid-motion: the part keeps its partial height until it is placed again.
        obstacle.SceneObject.SetActive(false);
        var partial = Height(obstacle);
        obstacle.SceneObject.SetActive(true);
        Assert.Equal(partial, Height(obstacle));
        Assert.Empty(obstacle.listChildObject);

        obstacle.SetupInfo(Slot);
        // The reference height must be the built one, not the partial one found on the part.
        // Otherwise an obstacle returned at height 1 would grow only to 1 on its next use.
        Assert.Equal(FullHeight, obstacle.originalChildScale.Y);
        StepUntil(world, () => obstacle.isScaleUp && Height(obstacle) == FullHeight);
    }

    [Theory]
    [InlineData(ObstacleState.Stand)]
    [InlineData(ObstacleState.MoveHorizontal)]
    public void AReusedRandomObstacleStandsWholeWhenItsDrawDoesNotMoveVertically(ObstacleState drawn)
    {
        using var world = World(69);
        var obstacle = Make(ObstacleState.Random, parts: 2);
        // Has its own generator, so choosing how long to play does not use up numbers from the
        // sequence the obstacle draws from.
        var rng = new Random(5);
        var checkedPlacements = 0;
        for (var i = 0; i < 200; i++)
        {
            obstacle.SceneObject.SetActive(true);
            obstacle.SetupInfo(Slot);
            var ver = obstacle.moveVerSequence.IsRunning;
            var hor = obstacle.moveHorizontalSequence.IsRunning;
            // Keeps placements with no vertical motion whose horizontal motion matches the case
            // under test. The other draws still matter, because their motions leave parts at odd
            // heights for the next placement.
            if (!ver && hor == (drawn == ObstacleState.MoveHorizontal))
            {
                checkedPlacements++;
                for (var p = 0; p < 2; p++)
                {
                    Assert.Equal(FullHeight, Height(obstacle, p));
                    Assert.True(ColliderOn(obstacle, p), $"placement {i}: part {p} has its collider off");
                }
            }

            // Played for a while, then back to the pool wherever its motion had got to.
            world.Step(rng.Next(1, 120));
            obstacle.SceneObject.SetActive(false);
        }

        // One draw in four matches, about 50 of 200. The bounds stop the test from passing with
        // hardly any placements checked.
        Assert.InRange(checkedPlacements, 30, 80);
    }

    [Fact]
    public void SweepTurnsWhereItsDrawnOffsetSaysAndPausesAFrameLonger()
    {
        using var world = World(63);
        var obstacle = Make(ObstacleState.MoveHorizontal);
        obstacle.SetupInfo(Slot);
        // The offset is drawn even though randomPosition is off, so the sweep counts from this
        // value while the obstacle itself starts in the middle.
        var drawn = obstacle.curHorValue;
        var start = obstacle.Transform.Position;
        // Signed distance from the start along the road's right axis; negative means to the left.
        float Along() => Vector3.Dot(obstacle.Transform.Position - start, Slot.vectorRight);
        Approx.Equal(Slot.position + Slot.vectorUp * 0.25f, start, 1e-5f);

        var frames = StepUntil(world, () => !obstacle.isMoveRight);
        var travelled = Along();
        var perFrame = 2f / 60f;
        // The obstacle turns where the offset, not the obstacle, reaches the limit: shifted by the drawn offset.
        Assert.InRange(travelled, obstacle.maxPosX - drawn, obstacle.maxPosX - drawn + perFrame + 1e-4f);
        // At 2 units a second a frame covers 1/30, so a travel of 0.6 takes 18 frames; one frame
        // of tolerance covers rounding.
        Assert.Equal((int)MathF.Ceiling((obstacle.maxPosX - drawn) / perFrame), frames, 1f);
        // Across the road, never off it.
        Approx.Equal(start + Slot.vectorRight * travelled, obstacle.Transform.Position, 1e-4f);

        var turnedAt = Along();
        var still = StepUntil(world, () => Along() < turnedAt - 1e-5f);
        // The 0.25 s wait ends in the 15th frame, which then waits one frame more: it moves again in the 16th.
        Assert.Equal(16, still);

        // Back across to the other limit, where it turns right again.
        StepUntil(world, () => obstacle.isMoveRight);
        var back = Along();
        // The left turn is shifted the same way: with an offset of 0.4 it comes at -1.4 from the
        // start, or up to a frame's movement beyond.
        Assert.InRange(back, obstacle.minPosX - drawn - perFrame - 1e-4f, obstacle.minPosX - drawn);
        turnedAt = Along();
        Assert.Equal(16, StepUntil(world, () => Along() > turnedAt + 1e-5f));
    }

    /// <summary>
    /// Picks the game's obstacle designs whose state can include a sideways motion, so a new
    /// sweeping design is tested without editing this list.
    /// </summary>
    public static TheoryData<string> SweepingKinds =>
        [.. GameTemplates.Obstacles.Where(d => d.State is ObstacleState.MoveHorizontal or ObstacleState.MoveVerHor or ObstacleState.Random).Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(SweepingKinds))]
    public void EverySweepOfTheGamesObstaclesStaysOnTheRoad(string kind)
    {
        var design = GameTemplates.Obstacles.Single(d => d.Name == kind);
        var halfRoad = SceneData.RoadSize.X / 2f;
        var widest = 0f;
        // Eight seconds of play for each of 40 seeds gives varied offsets, speeds and pauses time
        // to reach their turning points.
        for (var seed = 0; seed < 40; seed++)
        {
            using var world = new RoadWorld(seed, roadAmount: 0, configure: m => m.roadSize = SceneData.RoadSize);
            var template = new GameTemplates(new SceneLooks()).ObstacleTemplates.Single(t => t.Name == kind);
            var obstacle = template.Instantiate().GetComponent<Obstacle>()!;
            obstacle.SetupInfo(Slot);
            for (var frame = 0; frame < 480; frame++)
            {
                world.Step();
                var offset = obstacle.Transform.Position.X - Slot.position.X;
                foreach (var part in design.Parts)
                {
                    widest = MathF.Max(widest, MathF.Abs(offset + part.X) + part.Width / 2f);
                }
            }
        }

        Assert.True(widest <= halfRoad, $"{kind} reaches {widest - halfRoad:0.00} past the road's edge");
    }

    [Fact]
    public void DisablingStopsTheMotionsAndEmptiesTheLists()
    {
        using var world = World(64);
        var obstacle = Make(ObstacleState.MoveVerHor);
        obstacle.SetupInfo(Slot);
        world.Step(3);
        // Makes sure both motions were running, so that finding them stopped below is the effect
        // of switching the object off.
        Assert.True(obstacle.moveVerSequence.IsRunning && obstacle.moveHorizontalSequence.IsRunning);
        obstacle.SceneObject.SetActive(false);
        Assert.False(obstacle.moveVerSequence.IsRunning || obstacle.moveHorizontalSequence.IsRunning);
        Assert.Empty(obstacle.listCollider);
    }

    /// <summary>
    /// Builds a four-part group whose steps name child indices and a hold time in seconds. The
    /// steps are set after instantiation but before the caller's SetupInfo; no arguments give an
    /// empty list.
    /// </summary>
    static SteppedObstacleGroup Stepped(params (int[] parts, float hold)[] steps)
    {
        var group = (SteppedObstacleGroup)Make(ObstacleState.Stand, parts: 4, stepped: true);
        group.listStepActive = [.. steps.Select(s => new StepActiveObstacle([.. s.parts], s.hold))];
        return group;
    }

    /// <summary>Steps until a transition ends: the heights of <paramref name="risen"/> have reached full height.</summary>
    static void UntilRisen(RoadWorld world, SteppedObstacleGroup group, params int[] risen) =>
        StepUntil(world, () => risen.All(p => Height(group, p) == FullHeight));

    [Fact]
    public void StepsWithDisjointPartsTakeTurns()
    {
        using var world = World(65);
        var group = Stepped(([0], 0.5f), ([1, 2], 0.25f));
        group.SetupInfo(Slot);
        // Placement hides the whole group: the parts are built at full height, so zero here shows
        // that SetupInfo lowered them.
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(0f, Height(group, p)));
        Assert.All(Enumerable.Range(0, 4), p => Assert.False(ColliderOn(group, p)));

        var delay = StepUntil(world, () => ColliderOn(group, 0));
        // The delay is 6 to 126 frames, with one more allowed for the frame in which the rise is
        // noticed.
        Assert.InRange(delay, 6, 127); // 0.1 to 2.1 s
        // A transition lasts 1/5 s: the rise ends in its 12th frame.
        Assert.InRange(StepUntil(world, () => Height(group, 0) == FullHeight) + 1, 12, 13);
        var hold = StepUntil(world, () => Height(group, 1) > 0f);
        Assert.InRange(hold, 29, 32); // step 0's 0.5 s

        // Rising parts are solid from their first frame; the sinking one goes down evenly, solid till the end.
        Assert.True(ColliderOn(group, 1) && ColliderOn(group, 2), "a rising part has no collider in its first frame");
        Assert.True(ColliderOn(group, 0));
        // A frame is 1/12 of the 0.2 s transition, written as 5/60. The rising part stands at
        // about 0.17 and the sinking one at about 1.83.
        Assert.Equal(FullHeight * 5f / 60f, Height(group, 1), 3);
        Assert.Equal(FullHeight * (1f - 5f / 60f), Height(group, 0), 3);
        // Five more frames make six of twelve, the halfway point where rising and sinking parts
        // are level.
        world.Step(5);
        Assert.Equal(FullHeight / 2f, Height(group, 0), 3);
        Assert.Equal(FullHeight / 2f, Height(group, 2), 3);

        UntilRisen(world, group, 1, 2);
        // The sinking part is settled and its collider switched off up to a frame after the rise
        // is complete.
        world.Step();
        Assert.Equal(0f, Height(group, 0));
        Assert.False(ColliderOn(group, 0));
        Assert.True(ColliderOn(group, 1) && ColliderOn(group, 2));
        // Part 3 belongs to no step, so it must stay down throughout.
        Assert.False(ColliderOn(group, 3));
        Assert.Equal(0f, Height(group, 3));

        // Step 1's own hold of 0.25 s, then back round to step 0.
        Assert.InRange(StepUntil(world, () => Height(group, 0) > 0f) + 1, 14, 17);
        UntilRisen(world, group, 0);
        Assert.Equal(0f, Height(group, 1));
    }

    [Fact]
    public void AReusedGroupRisesFromStepZeroWithNothingLeftOver()
    {
        using var world = World(65);
        var group = Stepped(([0], 0.5f), ([1, 2], 0.25f));
        group.SetupInfo(Slot);
        StepUntil(world, () => ColliderOn(group, 0));
        UntilRisen(world, group, 0);
        StepUntil(world, () => Height(group, 1) > 0f);
        UntilRisen(world, group, 1, 2);

        // Back to the pool while step 1 is held, and placed again.
        group.SceneObject.SetActive(false);
        group.SceneObject.SetActive(true);
        group.SetupInfo(Slot);
        StepUntil(world, () => ColliderOn(group, 0));

        // A first-frame height of 1/12 shows that part 0 rises from the ground, not from whatever
        // height it had when the group was switched off.
        Assert.Equal(FullHeight * 5f / 60f, Height(group, 0), 3);
        // Parts 1 and 2 were standing when the group was returned; left up, they would block the
        // road during step 0.
        Assert.All(Enumerable.Range(1, 3), p => Assert.Equal(0f, Height(group, p)));
        UntilRisen(world, group, 0);
        Assert.All(Enumerable.Range(1, 3), p => Assert.Equal(0f, Height(group, p)));
    }

    [Fact]
    public void TheStartDelayIsDrawnAnywhereFromATenthToOverTwoSeconds()
    {
        using var world = World(69);
        var group = Stepped(([0], 0.5f));
        var delays = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            group.SceneObject.SetActive(true);
            group.SetupInfo(Slot);
            // The limit sits just above the longest allowed delay, so a group that never starts
            // fails quickly.
            delays.Add(StepUntil(world, () => ColliderOn(group, 0), max: 130));
            group.SceneObject.SetActive(false);
        }

        Assert.All(delays, d => Assert.InRange(d, 6, 127));
        // Over 30 placements some delay must be below 0.4 s and some above 1.8 s, which rules out
        // a fixed or narrowly drawn delay.
        Assert.True(delays.Min() < 24 && delays.Max() > 108, $"delays from {delays.Min()} to {delays.Max()} frames, not 0.1 to 2.1 s");
    }

    [Fact]
    public void PartInTwoConsecutiveStepsStaysUpWithoutACollider()
    {
        using var world = World(66);
        var group = Stepped(([0, 1], 0.5f), ([1, 2], 0.5f));
        group.SetupInfo(Slot);
        UntilRisen(world, group, 0, 1);
        StepUntil(world, () => Height(group, 2) > 0f);

        // Through the second transition part 1 stands.
        for (var i = 0; i < 11; i++)
        {
            Assert.Equal(FullHeight, Height(group, 1), 4);
            world.Step();
        }

        UntilRisen(world, group, 2);
        world.Step();
        Assert.Equal(FullHeight, Height(group, 1), 4);
        // Part 1 is also in the step that sank, and the end of a sink switches colliders off.
        // Height and collider therefore disagree for a part shared by neighbouring steps.
        Assert.False(ColliderOn(group, 1));
        Assert.True(ColliderOn(group, 2));
        Assert.False(ColliderOn(group, 0));
    }

    [Fact]
    public void SingleStepKeepsItsCollidersOnlyThroughTransitionsAfterTheFirst()
    {
        using var world = World(67);
        var group = Stepped(([0], 0.3f));
        group.SetupInfo(Slot);
        UntilRisen(world, group, 0);
        world.Step();
        // The first transition has no earlier step to sink, so nothing switches the collider off
        // after it.
        Assert.True(ColliderOn(group, 0));

        // The next transition sinks and raises it in the same frames, then switches its collider off.
        StepUntil(world, () => !ColliderOn(group, 0));
        Assert.Equal(FullHeight, Height(group, 0), 4);
        // The 0.3 s hold is 18 frames, so the collider must be back within 30; the transition that
        // follows lasts 12, so it must be off again within 20.
        StepUntil(world, () => ColliderOn(group, 0), max: 30);
        StepUntil(world, () => !ColliderOn(group, 0), max: 20);
    }

    [Fact]
    public void EmptyStepListLeavesTheGroupHidden()
    {
        using var world = World(68);
        var group = Stepped();
        group.SetupInfo(Slot);
        // Three seconds outlasts the longest start delay of 2.1 s, so a sequence that was merely
        // waiting would have shown itself.
        world.StepSecondsHelper(3f);
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(0f, Height(group, p)));
        Assert.False(group.activeSequence.IsRunning);
    }
}

static class RoadWorldTime
{
    /// <summary>
    /// Advances the world by game seconds rather than by a frame count, through the test runtime it
    /// wraps.
    /// </summary>
    public static void StepSecondsHelper(this RoadWorld world, float seconds) => world.Test.Runtime.StepSeconds(seconds);
}
