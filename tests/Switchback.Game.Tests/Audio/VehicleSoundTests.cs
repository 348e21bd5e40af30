using System.Numerics;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Game.Tests.Audio;

/// <summary>The vehicle's own sounds, heard through a recording backend in the small vehicle world.</summary>
public sealed class VehicleSoundTests
{
    static (VehicleWorld World, RecordingAudioBackend Audio) Build(Vector3? vehicleAt = null, float roadLength = 80f)
    {
        var world = new VehicleWorld(vehicleAt, roadLength);
        var audio = new RecordingAudioBackend();
        world.Runtime.Audio = audio;
        var sound = new SceneObject(world.Runtime, "Sound").AddComponent<SoundManager>();
        sound.hum = new SoundClip("hum", 1f);
        sound.wind = new SoundClip("wind", 2f);
        sound.land = new SoundClip("land");
        sound.crash = new SoundClip("crash");
        sound.fallEnd = new SoundClip("fall");
        sound.nearMiss = new SoundClip("near miss");
        world.Vehicle.SceneObject.AddComponent<VehicleSound>();
        return (world, audio);
    }

    [Fact]
    public void TheHumFollowsTheSpeed_AndIsSilentWhileTheVehicleStands()
    {
        var (world, audio) = Build();
        using var _ = world;
        world.Runtime.StepSeconds(1f);
        Assert.Empty(audio.LevelsOf("hum"));

        world.Manager.PlayerSpeedMove = 4f;
        world.Play();
        world.Runtime.StepSeconds(1f);
        var slow = audio.Voice("hum") ?? throw new InvalidOperationException("no hum while driving");
        var (slowVolume, slowPitch) = (slow.Volume, slow.Pitch);

        world.Manager.PlayerSpeedMove = 11f;
        world.Runtime.StepSeconds(1f);
        var fast = audio.Voice("hum")!;
        Assert.True(fast.Pitch > slowPitch + 0.2f, $"pitch {slowPitch} at 4 and {fast.Pitch} at 11");
        Assert.True(fast.Volume > slowVolume * 1.5f, $"level {slowVolume} at 4 and {fast.Volume} at 11");

        // A flat road lands nowhere.
        Assert.Empty(audio.SoundsOf("land"));

        // Sound switched off: the hum goes; back on, it comes back.
        var sound = SoundManager.Instance!;
        sound.ToggleSound();
        world.Runtime.Step();
        Assert.Null(audio.Voice("hum"));
        sound.ToggleSound();
        world.Runtime.Step();
        Assert.NotNull(audio.Voice("hum"));

        // Stopped by the game over, it falls silent.
        world.Manager.GameOver();
        world.Runtime.StepSeconds(1.5f);
        Assert.Null(audio.Voice("hum"));
    }

    /// <summary>Voices belong to the runtime, not the scene: a vehicle taken away (a restart's reload) takes its hum with it.</summary>
    [Fact]
    public void AVehicleTakenAwayTakesItsHumWithIt()
    {
        var (world, audio) = Build();
        using var _ = world;
        world.Manager.PlayerSpeedMove = 8f;
        world.Play();
        world.Runtime.StepSeconds(1f);
        Assert.NotNull(audio.Voice("hum"));
        world.Vehicle.SceneObject.SetActive(false);
        world.Runtime.Step();
        Assert.Null(audio.Voice("hum"));
        Assert.Equal(0, world.Runtime.Voices.Count);
    }

    /// <summary>
    /// A settle of 0.3 m is nothing; a drop of 1.5 m is a hop (no fall, no wings); 6.5 m is a fall with the wings out. The deeper
    /// drop lands louder and lower, and only the fall brings wind.
    /// </summary>
    [Fact]
    public void TheLandingThumpsAsDeepAsTheDrop()
    {
        var landings = new List<RecordingAudioBackend.Played>();
        var windFrames = new List<int>();
        foreach (var height in new[] { 0.8f, 2f, 7f })
        {
            var (world, audio) = Build(new Vector3(0f, height, 0f));
            using var _ = world;
            world.Manager.TimeDieAfterOutRoad = 3f;
            world.Play();
            world.Runtime.StepSeconds(2f);
            Assert.Equal(0, world.Deaths);
            if (height < 1f)
            {
                // Settling a few centimetres is no landing.
                Assert.Empty(audio.SoundsOf("land"));
                continue;
            }

            landings.Add(Assert.Single(audio.SoundsOf("land")));
            windFrames.Add(audio.LevelsOf("wind").Count);
            Assert.Null(audio.Voice("wind"));
        }

        Assert.Equal(0, windFrames[0]);
        Assert.True(windFrames[1] > 0, "the fall is heard");
        Assert.True(landings[1].Volume > landings[0].Volume * 1.5f, $"volumes {landings[0].Volume} and {landings[1].Volume}");
        Assert.True(landings[1].Pitch < landings[0].Pitch, "a deeper drop lands lower");
    }

    [Fact]
    public void TheWindRisesWhileFallingWithTheWingsOut()
    {
        var (world, audio) = Build(roadLength: 10f);
        using var _ = world;
        world.Manager.TimeDieAfterOutRoad = 3f;
        world.Play();
        world.Runtime.StepUntil(() => world.Vehicle.isFalling, 600, "the vehicle never left the road");
        Assert.True(world.Vehicle.wings!.ActiveSelf);
        world.Runtime.StepSeconds(2f);

        var wind = audio.LevelsOf("wind").ConvertAll(l => l.Volume);
        Assert.True(wind.Count > 90, "the wind blows through the fall");
        for (var i = 1; i < wind.Count; i++)
        {
            Assert.True(wind[i] >= wind[i - 1], $"the wind drops at frame {i} of the fall");
        }

        // In the air the wheels are silent.
        Assert.Null(audio.Voice("hum"));
        Assert.InRange(wind[0], 0f, 0.05f);
        Assert.InRange(wind[^1], 0.8f, 1f);
        Assert.True(audio.Voice("wind")!.Pitch > 1.1f, "and whistles higher as it grows");
    }

    /// <summary>Another vehicle stands by with its own sounds (as one left over would): it hears the death too, and keeps quiet.</summary>
    [Theory]
    [InlineData(true, "crash", "fall")]
    [InlineData(false, "fall", "crash")]
    public void AnObstacleCrashes_WhileAFallEndsWithItsOwnSound(bool obstacle, string heard, string notHeard)
    {
        var (world, audio) = Build(roadLength: obstacle ? 80f : 10f);
        using var _ = world;
        world.Manager.TimeDieAfterOutRoad = 1f;
        world.Runtime.BeginBuild();
        if (obstacle)
        {
            world.AddTrigger(PlayerController.ObstacleTag, new Vector3(0f, 0.5f, 8f));
        }

        var parked = new SceneObject("Parked") { Tag = "Player" };
        parked.Transform.Position = new Vector3(3f, 0.5f, 0f);
        VehicleWorld.BuildVehicle(parked);
        parked.AddComponent<VehicleSound>();
        world.Runtime.EndBuild();

        world.Play();
        world.Runtime.StepUntil(() => world.Deaths > 0, 600, "the vehicle never died");
        Assert.Single(audio.SoundsOf(heard));
        Assert.Empty(audio.SoundsOf(notHeard));
    }

    [Fact]
    public void WithSoundSwitchedOffADeathIsSilent()
    {
        var (world, audio) = Build();
        using var _ = world;
        SoundManager.Instance!.ToggleSound();
        world.Play();
        world.Vehicle.Die(DeathCause.Obstacle);
        Assert.Empty(audio.Sounds);
        world.Runtime.Preferences.DeleteKey(SoundManager.SoundOffKey);
    }

    /// <summary>
    /// A standing part 10 m up the road, its centre this far to the side of the vehicle's line: a
    /// part half a metre wide and a vehicle half a metre either side of its line leave
    /// <c>offset − 0.75</c> m of clear space.
    /// </summary>
    [Fact]
    public void AnObstaclePassedCloseWhooshes_TheCloserTheLouder_WhileOneFarOffOrHitDoesNot()
    {
        var heard = new List<(float Offset, List<RecordingAudioBackend.Played> NearMisses, int Deaths)>();
        foreach (var offset in new[] { 0f, 1f, 1.5f, 2.5f, -1f })
        {
            var (world, audio) = Build();
            using var _ = world;
            AddObstacle(world, offset);

            world.Manager.PlayerSpeedMove = 8f;
            world.Play();
            world.Runtime.StepSeconds(2f);
            heard.Add((offset, audio.SoundsOf("near miss"), world.Deaths));
        }

        var (_, hit, deaths) = heard[0];
        Assert.Equal(1, deaths);
        Assert.Empty(hit);
        Assert.Single(heard[1].NearMisses);
        Assert.Single(heard[2].NearMisses);
        Assert.Empty(heard[3].NearMisses);
        Assert.Single(heard[4].NearMisses);
        Assert.All(heard.Skip(1), h => Assert.Equal(0, h.Deaths));
        Assert.True(heard[1].NearMisses[0].Volume > heard[2].NearMisses[0].Volume, "a closer pass is louder");
        Assert.True(heard[1].NearMisses[0].Pitch > heard[2].NearMisses[0].Pitch, "and higher");
    }

    /// <summary>
    /// A part sunk into the road (its collider off) goes by in silence; an obstacle still parked when
    /// the vehicle first looks, and placed later from the pool, is heard.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    public void OnlyStandingPartsWhoosh_EvenOnesPlacedAfterTheFirstLook(bool sunk, bool parkedAtFirst, int whooshes)
    {
        var (world, audio) = Build();
        using var _ = world;
        var (obstacle, box) = AddObstacle(world, 1.2f);
        box.Enabled = !sunk;
        obstacle.SetActive(!parkedAtFirst);
        world.Manager.PlayerSpeedMove = 8f;
        world.Play();
        world.Runtime.StepSeconds(0.3f);
        obstacle.SetActive(true);
        world.Runtime.StepSeconds(2f);
        Assert.Equal(0, world.Deaths);
        Assert.Equal(whooshes, audio.SoundsOf("near miss").Count);
    }

    /// <summary>An obstacle of one part half a metre wide and 2 m tall, 10 m up the road, <paramref name="offset"/> to the side.</summary>
    static (SceneObject Obstacle, BoxCollider Box) AddObstacle(VehicleWorld world, float offset)
    {
        world.Runtime.BeginBuild();
        var obstacle = new SceneObject("Obstacle");
        obstacle.Transform.Position = new Vector3(offset, 0f, 10f);
        var part = new SceneObject("Part 0", obstacle.Transform) { Tag = PlayerController.ObstacleTag };
        part.Transform.LocalScale = new Vector3(0.5f, 2f, 0.5f);
        var box = part.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.5f, 0f);
        obstacle.AddComponent<Obstacle>();
        world.Runtime.EndBuild();
        return (obstacle, box);
    }
}
